using System.Globalization;

namespace Engine;

public enum NetworkReachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalArea,
}

/// <summary>
/// Device queries the game asks of the platform. A world holds one: the platform's desktop device
/// its host gives, or a <see cref="ScriptedDevice"/> when none is given.
/// </summary>
public interface IDevice
{
    NetworkReachability Reachability { get; }
    /// <summary>The user's language and region, e.g. "en-US", "zh-Hant-TW"; invariant when the system names none.</summary>
    CultureInfo SystemCulture { get; }
    /// <summary>The app's own package identifier (a setting).</summary>
    string PackageId { get; }
    /// <summary>The system's time zone as a tz database name ("Europe/Berlin"); empty when it has none.</summary>
    string TimeZoneId { get; }
    /// <summary>Opens an http(s) address in the user's browser; false when it could not be started.</summary>
    bool OpenUrl(string url);

    /// <summary>Opens a local file that ships with the app (a page, a document) in the desktop's viewer; false when it could not.</summary>
    bool OpenDocument(string path);
}

using System.Globalization;

namespace Engine;

/// <summary>
/// A device whose network, language and package the caller sets, and that records the pages it
/// was asked to open instead of opening them: tests and scripted headless runs.
/// </summary>
public sealed class ScriptedDevice : IDevice
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalArea;
    public CultureInfo SystemCulture { get; set; } = CultureInfo.GetCultureInfo("en-US");
    public string PackageId { get; set; } = WorldOptions.DefaultAppId;
    public string TimeZoneId { get; set; } = "";

    /// <summary>Addresses passed to <see cref="OpenUrl"/>, in order.</summary>
    public List<string> Opened { get; } = new();

    /// <summary>What <see cref="OpenUrl"/> answers (false: as if no browser could be started).</summary>
    public bool CanOpen { get; set; } = true;

    public bool OpenUrl(string url)
    {
        Opened.Add(url);
        return CanOpen;
    }

    /// <summary>Files passed to <see cref="OpenDocument"/>, in order.</summary>
    public List<string> OpenedDocuments { get; } = new();

    public bool OpenDocument(string path)
    {
        OpenedDocuments.Add(path);
        return CanOpen && File.Exists(path);
    }
}

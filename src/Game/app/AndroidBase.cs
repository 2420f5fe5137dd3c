using Services.Platform;

namespace Game.App;

/// <summary>
/// The game's door to the platform-side helper class: each call opens a fresh handle to the class
/// by its full name, calls one static method and lets the handle go. Nothing is caught: a missing
/// class or method is a packaging error. Main thread only.
/// </summary>
public static class AndroidBase
{
    public const string fullClassName = DesktopAndroidBase.ClassName;

    private static T Call<T>(string method, params object?[] args)
    {
        using var c = JavaClassRegistry.Of(GameRoot.World).Open(fullClassName);
        return c.CallStatic<T>(method, args);
    }

    private static void Call(string method, params object?[] args)
    {
        using var c = JavaClassRegistry.Of(GameRoot.World).Open(fullClassName);
        c.CallStatic(method, args);
    }

    /// <summary>The device's three-letter ISO 3166-1 country code.</summary>
    public static string GetISO3Country() => Call<string>("getISO3Country");

    /// <summary>Asked in the middle of play: no handle, and the argument list of each index is made once, so a call allocates nothing.</summary>
    public static void SetVibrator(int index) =>
        JavaClassRegistry.Of(GameRoot.World).CallStatic(fullClassName, "setVibrator", VibrateArgs.GetOrAdd(index, MakeVibrateArgs));

    /// <summary>Makes the argument list of <paramref name="index"/> and the bridge now, before play asks for the first vibration.</summary>
    public static void PrepareVibrator(int index)
    {
        VibrateArgs.GetOrAdd(index, MakeVibrateArgs);
        // The bridge's class registry is made on first use: now, not at the first vibration of play.
        _ = JavaClassRegistry.Of(GameRoot.World);
    }

    // Read-only once made; shared by every world (tests run several at once).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, object?[]> VibrateArgs = new();
    // One delegate for both calls: a lambda at each call would be made on that call's first use.
    private static readonly Func<int, object?[]> MakeVibrateArgs = static i => [i];

    public static void JumpToMarketByPackageName(string packageName, bool isGoogle) => Call("JumpToMarketByPackageName", packageName, isGoogle);

    public static void JumpToMarket() => Call("JumpToMarket");

    // The helper takes the notification id before the delay.
    public static void ShowNotification(string ticker, string title, string text, int delayDay, int nid) => Call("SetNotification", ticker, title, text, nid, delayDay);
    public static void ShowNotificationRepeat(string ticker, string title, string text, int delay, int nid) => Call("SetRepeatNotification", ticker, title, text, nid, delay);
    public static void ShowSecondNotification(string ticker, string title, string text, int delaySec, int nid) => Call("SetSecondNotification", ticker, title, text, nid, delaySec);
    public static void ShowHourNotification(string ticker, string title, string text, int delayHour, int nid) => Call("SetHourNotification", ticker, title, text, nid, delayHour);

    public static void CancelShowingNotify() => Call("ClearShowingNotification");
    public static void CancelNotifyById(int id) => Call("CancelPendingNotification", id);
    public static bool IsLaterTo19() => Call<bool>("IsLaterTo19");
    public static void CopyText(string stext) => Call("CopyString", stext);
    public static string GetCountryZipCode() => Call<string>("getCountryZipCode");
    public static string GetCountry() => Call<string>("getCountry");
    public static string GetDisplayContry() => Call<string>("getDisplayContry");
}

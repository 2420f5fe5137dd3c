using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Services.Platform;

/// <summary>
/// The desktop's stand-in for the app's platform-side helper class: country codes from the
/// setting, the operating system's region or its time zone, vibration as an event the game turns into a camera shake, store
/// pages in the default browser, the clipboard and desktop notifications. One per world.
/// Settings: "device.country", "store.pageUrl", "platform.clipboard", "platform.notifications".
/// </summary>
public sealed partial class DesktopAndroidBase : IJavaClass, IDisposable
{
    /// <summary>The name the bridge opens.</summary>
    public const string ClassName = "com.game.pyxolt.androidbase.AndroidBase";

    /// <summary>Store page address used when the setting "store.pageUrl" is not set; "{package}" is replaced.</summary>
    public const string DefaultStorePageUrl = "https://play.google.com/store/apps/details?id={package}";

    private readonly World _world;
    private readonly Dictionary<int, Timer> _pending = new();
    private readonly object _gate = new();

    private DesktopAndroidBase(World world)
    {
        _world = world;
        Zones = new ZoneCountries(world.Log);
    }

    /// <summary>Time zones' countries, the last way to the player's country; tests point it at a table of their own.</summary>
    public ZoneCountries Zones { get; set; }

    /// <summary>The world's helper, made on first use.</summary>
    public static DesktopAndroidBase Of(World world) => world.Module(w => new DesktopAndroidBase(w));

    /// <summary>Helper programs are started through this; tests put a recorder here.</summary>
    public IProcessLauncher Launcher { get; set; } = new SystemProcessLauncher();

    /// <summary>
    /// Raised on the main thread for each vibration with the index the game passed. The desktop has
    /// no vibrator: the run camera subscribes and gives a short, subtle shake instead.
    /// </summary>
    public event Action<int>? Vibrated;

    /// <summary>The text last copied; kept even when a desktop clipboard tool took it too.</summary>
    public string ClipboardText { get; private set; } = "";

    /// <summary>Notification identifiers waiting for their delay to pass.</summary>
    public IReadOnlyCollection<int> PendingNotifications
    {
        get { lock (_gate) return _pending.Keys.ToArray(); }
    }

    public object? CallStatic(string method, IReadOnlyList<object?> args)
    {
        switch (method)
        {
            case "getISO3Country": Expect(method, args, 0); return GetIso3Country();
            case "getCountry": Expect(method, args, 0); return Region()?.TwoLetterISORegionName ?? "";
            case "getCountryZipCode": Expect(method, args, 0); return Region()?.TwoLetterISORegionName.ToLowerInvariant() ?? "";
            case "getDisplayContry": Expect(method, args, 0); return Region()?.EnglishName ?? "";
            case "setVibrator":
                Expect(method, args, 1);
                int index = Arg<int>(method, args, 0);
                Vibrated?.Invoke(index);
                return null;
            case "JumpToMarketByPackageName":
                Expect(method, args, 2);
                OpenStorePage(Arg<string>(method, args, 0), Arg<bool>(method, args, 1));
                return null;
            case "JumpToMarket": Expect(method, args, 0); OpenStorePage(_world.Device.PackageId, true); return null;
            case "SetNotification": return Schedule(method, args, TimeSpan.FromDays(1), repeat: false);
            case "SetRepeatNotification": return Schedule(method, args, TimeSpan.FromSeconds(1), repeat: true);
            case "SetSecondNotification": return Schedule(method, args, TimeSpan.FromSeconds(1), repeat: false);
            case "SetHourNotification": return Schedule(method, args, TimeSpan.FromHours(1), repeat: false);
            case "ClearShowingNotification":
                Expect(method, args, 0);
                _world.Log.Info("Notifications: shown notifications are left to the desktop's notification service");
                return null;
            case "CancelPendingNotification": Expect(method, args, 1); Cancel(Arg<int>(method, args, 0)); return null;
            case "IsLaterTo19": Expect(method, args, 0); return DateTime.Now.Hour >= 19;
            case "CopyString": Expect(method, args, 1); CopyText(Arg<string>(method, args, 0)); return null;
            default: throw new MissingMethodException(ClassName, method);
        }
    }

    // ---- country -----------------------------------------------------------

    /// <summary>
    /// The three-letter ISO 3166-1 code of the setting "device.country" (two or three letters), else
    /// of the system culture's region, else of the country of the system's time zone; empty when
    /// none names a real country (the game then shows a neutral world mark and asks again at the
    /// next launch).
    /// </summary>
    public string GetIso3Country() => Region()?.ThreeLetterISORegionName ?? "";

    private RegionInfo? Region()
    {
        var forced = _world.Settings.Get("device.country", "").Trim();
        if (forced.Length > 0)
        {
            if (RegionOf(forced) is { } chosen) return chosen;
            _world.Log.Warning($"device.country '{forced}' is not a country code; the system's region is used");
        }
        var culture = _world.Device.SystemCulture;
        var region = RegionOf(culture.Name) ?? (culture.Name.Length == 0 ? RegionOf(SafeCurrentRegion()) : null);
        if (region != null) return region;
        // A locale without a region ("en", "C"): the time zone usually knows the country.
        return Zones.CountryOf(_world.Device.TimeZoneId) is { } zoneCountry ? RegionOf(zoneCountry) : null;
    }

    private static string SafeCurrentRegion()
    {
        try { return RegionInfo.CurrentRegion.Name; }
        catch (ArgumentException) { return ""; }
    }

    private static RegionInfo? RegionOf(string name)
    {
        if (name.Length == 0) return null;
        try
        {
            if (name.Length == 3 && name.All(char.IsAsciiLetter))
                return CultureInfo.GetCultures(CultureTypes.SpecificCultures)
                    .Select(c => SafeRegion(c.Name))
                    .FirstOrDefault(r => r != null && r.ThreeLetterISORegionName.Equals(name, StringComparison.OrdinalIgnoreCase));
            var r = SafeRegion(name);
            // The invariant region ("IV") is no country.
            return r != null && r.TwoLetterISORegionName.Length == 2 && r.TwoLetterISORegionName.All(char.IsAsciiLetterUpper)
                && r.ThreeLetterISORegionName.Length == 3 && r.TwoLetterISORegionName != "IV" ? r : null;
        }
        catch (ArgumentException) { return null; }
    }

    private static RegionInfo? SafeRegion(string name)
    {
        try { return new RegionInfo(name); }
        catch (ArgumentException) { return null; }
    }

    // ---- store pages ---------------------------------------------------------

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant)]
    private static partial Regex PackageNamePattern();

    /// <summary>True when the text has the form of a package name ("com.example.app").</summary>
    public static bool IsPackageName(string? name) => name is { Length: > 0 and <= 255 } && PackageNamePattern().IsMatch(name);

    /// <summary>
    /// Opens the store page of <paramref name="packageName"/> in the default browser, at the address
    /// of the setting "store.pageUrl" with "{package}" replaced. A text that is not a package name is
    /// refused with a log line, so nothing from a downloaded list can shape the address.
    /// </summary>
    public bool OpenStorePage(string packageName, bool isGoogle)
    {
        if (!IsPackageName(packageName))
        {
            _world.Log.Error($"Store page refused: '{packageName}' is not a package name");
            return false;
        }
        var template = _world.Settings.Get("store.pageUrl", DefaultStorePageUrl);
        if (!template.Contains("{package}", StringComparison.Ordinal))
        {
            _world.Log.Error("Store page refused: the setting store.pageUrl has no {package} in it");
            return false;
        }
        _ = isGoogle; // the desktop has one store address
        return _world.Device.OpenUrl(template.Replace("{package}", Uri.EscapeDataString(packageName), StringComparison.Ordinal));
    }

    // ---- clipboard -------------------------------------------------------------

    /// <summary>
    /// Copies to the desktop clipboard through wl-copy, xclip or xsel when one is present and a
    /// display is set ("platform.clipboard" = "auto"), and always keeps the text in memory.
    /// </summary>
    public void CopyText(string text)
    {
        ClipboardText = text;
        if (!_world.Settings.Get("platform.clipboard", "auto").Equals("auto", StringComparison.OrdinalIgnoreCase)) return;
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        (string Program, string[] Args)[] tools =
        [
            .. wayland ? [("wl-copy", Array.Empty<string>())] : Array.Empty<(string, string[])>(),
            .. x11 ? [("xclip", ["-selection", "clipboard"]), ("xsel", ["--clipboard", "--input"])] : Array.Empty<(string, string[])>(),
        ];
        foreach (var (program, args) in tools)
            if (Launcher.IsAvailable(program) && Launcher.Start(program, args, text)) return;
    }

    // ---- notifications -----------------------------------------------------------

    private object? Schedule(string method, IReadOnlyList<object?> args, TimeSpan unit, bool repeat)
    {
        Expect(method, args, 5);
        string ticker = Arg<string>(method, args, 0), title = Arg<string>(method, args, 1), text = Arg<string>(method, args, 2);
        int id = Arg<int>(method, args, 3);
        double delay = Convert.ToDouble(args[4], CultureInfo.InvariantCulture);
        var due = TimeSpan.FromTicks((long)Math.Clamp(delay * unit.Ticks, 0, TimeSpan.FromDays(365).Ticks));
        _ = ticker; // desktop notifications have no ticker line
        lock (_gate)
        {
            Cancel(id);
            var period = repeat ? TimeSpan.FromDays(1) : Timeout.InfiniteTimeSpan;
            _pending[id] = new Timer(_ => Fire(id, title, text, repeat), null, due, period);
        }
        return null;
    }

    /// <summary>On a timer thread: whatever goes wrong is one log line, never the end of the process.</summary>
    private void Fire(int id, string title, string text, bool repeat)
    {
        try
        {
            if (!repeat)
                lock (_gate)
                    if (_pending.Remove(id, out var t)) t.Dispose();
            ShowNotification(title, text);
        }
        catch (Exception e)
        {
            _world.Log.Exception(e, $"notification {id}");
        }
    }

    /// <summary>Shows a notification now: through notify-send when present ("platform.notifications" = "auto"), else as a log line.</summary>
    public void ShowNotification(string title, string text)
    {
        bool useDesktop = _world.Settings.Get("platform.notifications", "auto").Equals("auto", StringComparison.OrdinalIgnoreCase);
        if (useDesktop && Launcher.IsAvailable("notify-send")
            && Launcher.Start("notify-send", ["--app-name", "TwinLanes", "--", title, text]))
            return;
        _world.Log.Info($"Notification: {title} | {text}");
    }

    private void Cancel(int id)
    {
        lock (_gate)
            if (_pending.Remove(id, out var t)) t.Dispose();
    }

    // ---- arguments -------------------------------------------------------------

    private static void Expect(string method, IReadOnlyList<object?> args, int count)
    {
        if (args.Count != count) throw new MissingMethodException($"{ClassName}.{method} takes {count} arguments, not {args.Count}");
    }

    private static T Arg<T>(string method, IReadOnlyList<object?> args, int i) =>
        args[i] is T t ? t : throw new MissingMethodException($"{ClassName}.{method}: argument {i + 1} is not a {typeof(T).Name}");

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var t in _pending.Values) t.Dispose();
            _pending.Clear();
        }
    }
}

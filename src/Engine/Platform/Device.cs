using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// The desktop device. Reachability is "auto" (any non-loopback interface up), or forced by the
/// setting "device.network" = "online" / "offline", or by <see cref="ForcedReachability"/> in tests.
/// </summary>
public sealed class DesktopDevice : IDevice, IThreadPoolWorkItem
{
    private readonly Logger _log;
    private readonly string _networkMode;

    /// <param name="defaultPackageId">the package id when the setting "app.packageId" names none</param>
    public DesktopDevice(Settings settings, Logger log, string defaultPackageId)
    {
        _log = log;
        PackageId = settings.Get("app.packageId", defaultPackageId);
        _networkMode = settings.Get("device.network", "auto").ToLowerInvariant();
        var lang = settings.Get("device.language", "").Trim();
        var chosen = lang.Length > 0 ? SystemLocale.ToCulture(lang) : null;
        if (lang.Length > 0 && chosen == null) log.Warning($"device.language '{lang}' is not a culture name; using the system language");
        SystemCulture = chosen ?? SystemLocale.Read();
    }

    public NetworkReachability? ForcedReachability { get; set; }

    public string PackageId { get; }
    public CultureInfo SystemCulture { get; }

    /// <summary>The local time zone's id, which on Linux is its tz database name (from TZ or /etc/localtime).</summary>
    public string TimeZoneId
    {
        get
        {
            try { return TimeZoneInfo.Local.Id; }
            catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException or IOException or UnauthorizedAccessException)
            {
                return "";
            }
        }
    }

    public NetworkReachability Reachability
    {
        get
        {
            if (ForcedReachability is { } forced) return forced;
            return _networkMode switch
            {
                "offline" => NetworkReachability.NotReachable,
                "online" => NetworkReachability.ViaLocalArea,
                _ => AutoReachability(),
            };
        }
    }

    /// <summary>
    /// How long a look at the network interfaces stands. The game asks every frame and a look is a
    /// scan of the interfaces (tens of KB allocated), so after the first one a stale answer starts a
    /// new look on the thread pool and the last answer is given meanwhile.
    /// </summary>
    public static readonly TimeSpan ReachabilityRefresh = TimeSpan.FromSeconds(1);

    private long _checkedAt;
    private volatile int _lastAuto = -1;
    private int _looking;

    private NetworkReachability AutoReachability()
    {
        int last = _lastAuto;
        if (last < 0)
        {
            Look();
            return (NetworkReachability)_lastAuto;
        }
        long at = Interlocked.Read(ref _checkedAt);
        if (Stopwatch.GetElapsedTime(at) >= ReachabilityRefresh && Interlocked.Exchange(ref _looking, 1) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return (NetworkReachability)last;
    }

    void IThreadPoolWorkItem.Execute()
    {
        Look();
        Volatile.Write(ref _looking, 0);
    }

    private int _lookFailed;

    /// <summary>
    /// Runs on the thread pool after the first time, where an exception would end the process: a
    /// look that fails keeps the last answer (offline before any), with one log line.
    /// </summary>
    private void Look()
    {
        try
        {
            _lastAuto = (int)(InterfacesUp() ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable);
        }
        catch (Exception e)
        {
            if (Interlocked.Exchange(ref _lookFailed, 1) == 0) _log.Exception(e, "network reachability look (the last answer stays)");
            if (_lastAuto < 0) _lastAuto = (int)NetworkReachability.NotReachable;
        }
        Interlocked.Exchange(ref _checkedAt, Stopwatch.GetTimestamp());
    }

    /// <summary>Whether a network interface other than loopback is up; replaceable so a test can make the look fail.</summary>
    internal Func<bool> InterfacesUp { get; set; } = AnyInterfaceUp;

    private static bool AnyInterfaceUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            _log.Error($"OpenUrl refused a non-web address: {url}");
            return false;
        }
        return StartProcess("xdg-open", uri.AbsoluteUri);
    }

    public bool OpenDocument(string path)
    {
        if (!Path.IsPathRooted(path) || !File.Exists(path))
        {
            _log.Error($"OpenDocument: no such file: {path}");
            return false;
        }
        return StartProcess("xdg-open", new Uri(path).AbsoluteUri);
    }

    /// <summary>Starts a helper program with an argument list (no shell involved).</summary>
    public bool StartProcess(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Error($"Could not start {program}: {e.Message}");
            return false;
        }
    }
}

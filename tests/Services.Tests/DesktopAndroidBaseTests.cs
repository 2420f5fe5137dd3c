/*
 * Tests the desktop helper that answers Android-style calls by method name: country code, store
 * pages, vibration, notifications and the clipboard. Each test has its own world and a launcher
 * that records programs instead of starting them. A program counts as installed only once a test
 * adds it to the launcher. Results are read from that record, the device's opened addresses, the
 * helper's own state or the log. Delayed notifications run on timer threads in real time, so their
 * tests poll until a deadline.
 */
using System.Globalization;
using Services.Platform;

namespace Services.Tests;

public sealed class DesktopAndroidBaseTests : IDisposable
{
    /// <summary>
    /// With notifications on auto, the tests below see notify-send used once the launcher reports
    /// it present, and a log line otherwise.
    /// </summary>
    private readonly TestWorld _t = new(s => { s.Set("platform.clipboard", "auto"); s.Set("platform.notifications", "auto"); });
    private readonly RecordingLauncher _launcher = new();
    private readonly DesktopAndroidBase _helper;

    public DesktopAndroidBaseTests()
    {
        _helper = DesktopAndroidBase.Of(_t.World);
        // Replaced before any test makes a call, so no real program is started.
        _helper.Launcher = _launcher;
    }

    public void Dispose() => _t.Dispose();

    private sealed class RecordingLauncher : IProcessLauncher
    {
        /// <summary>Thrown by the next <see cref="Start"/> (a helper that fails in a way the launcher did not foresee).</summary>
        public Exception? ThrowOnce { get; set; }

        /// <summary>
        /// Empty at first, so a tool is missing until a test adds its exact name.
        /// </summary>
        public HashSet<string> Present { get; } = new();
        public List<(string Program, string[] Args, string? Input)> Started { get; } = new();

        public bool IsAvailable(string program) => Present.Contains(program);

        public bool Start(string program, IReadOnlyList<string> args, string? standardInput = null)
        {
            // Cleared before the throw, so one failure is used up by one call and the next Start
            // records normally. The failed call leaves no entry in Started.
            if (ThrowOnce is { } e)
            {
                ThrowOnce = null;
                throw e;
            }
            // Start can run on a timer thread, hence the lock. The arguments are copied so that a
            // later change to the caller's list cannot alter the record.
            lock (Started) Started.Add((program, args.ToArray(), standardInput));
            return true;
        }
    }

    [Theory]
    [InlineData("en-US", "", "", "USA")]
    [InlineData("fr-FR", "", "Asia/Tokyo", "FRA")]      // the locale's region before the time zone
    [InlineData("zh-Hant-TW", "", "", "TWN")]
    [InlineData("pt-BR", "DE", "", "DEU")]              // the setting wins
    [InlineData("pt-BR", "nzl", "", "NZL")]
    [InlineData("en", "JP", "Europe/Berlin", "JPN")]
    [InlineData("en", "", "Europe/Berlin", "DEU")]      // a language without a region: the time zone's country
    [InlineData("en", "", "Etc/UTC", "")]               // a zone of no country: none (the board shows a world mark)
    [InlineData("en", "", "", "")]
    [InlineData("pt-BR", "XX", "", "BRA")]              // not a country: logged, and the region is used
    public void Country_as_three_letters_from_the_setting_the_region_or_the_time_zone(string culture, string setting, string zone, string expected)
    {
        var table = Path.Combine(_t.Data!.Root, "zone.tab");
        // A small table of the test's own keeps the result independent of the machine.
        // Europe/Berlin leads to DE and so to DEU, while Etc/UTC has no row and gives an empty
        // string.
        File.WriteAllText(table, "# country\tcoordinates\tzone\nDE\t+5230+01322\tEurope/Berlin\nJP\t+353916+1394441\tAsia/Tokyo\n");
        _helper.Zones = new ZoneCountries(_t.World.Log, table);
        // The helper already exists at this point, so culture, time zone and setting must be read
        // when the country is asked for, not when the helper is made.
        _t.Device.SystemCulture = CultureInfo.GetCultureInfo(culture);
        _t.Device.TimeZoneId = zone;
        _t.Settings.Set("device.country", setting);
        Assert.Equal(expected, _helper.CallStatic("getISO3Country", []));
    }

    [Fact]
    public void A_missing_time_zone_table_gives_no_country_with_one_line()
    {
        _helper.Zones = new ZoneCountries(_t.World.Log, Path.Combine(_t.Data!.Root, "no-such-zone.tab"));
        // A culture without a region, together with no country setting, is what makes the helper
        // turn to the time zone table.
        _t.Device.SystemCulture = CultureInfo.GetCultureInfo("en");
        _t.Device.TimeZoneId = "Europe/Berlin";
        Assert.Equal("", _helper.CallStatic("getISO3Country", []));
        // Asked twice on purpose: the answer stays empty, but the missing table may be logged only
        // once.
        Assert.Equal("", _helper.CallStatic("getISO3Country", []));
        Assert.Single(_t.Log.Entries, e => e.Line.Contains("Time zone table", StringComparison.Ordinal));
    }

    /// <summary>
    /// A name needs at least two parts joined by dots, each starting with a letter and holding only
    /// letters, digits or underscores. The package goes into the address's query, where
    /// com.example&amp;id=1 would add a second parameter.
    /// </summary>
    [Theory]
    [InlineData("com.example.app", true)]
    [InlineData("org.a_b.C9", true)]
    [InlineData("", false)]
    [InlineData("com", false)]
    [InlineData("1com.example", false)]
    [InlineData("com..example", false)]
    [InlineData("com.example/../x", false)]
    [InlineData("com.example&id=1", false)]
    [InlineData("com.example app", false)]
    [InlineData("com.example;rm -rf", false)]
    public void Store_pages_open_only_for_package_names(string package, bool opens)
    {
        _helper.CallStatic("JumpToMarketByPackageName", [package, true]);
        // Exactly one of two things happens: the page opens, or nothing opens and the refusal is
        // logged.
        Assert.Equal(opens ? ["https://play.google.com/store/apps/details?id=" + package] : [], _t.Device.Opened);
        Assert.Equal(!opens, _t.Log.Contains("Store page refused"));
    }

    [Fact]
    public void The_store_address_comes_from_the_setting()
    {
        // The {package} mark is replaced by the game's own package name, since JumpToMarket takes
        // no argument; the rest of the address is kept as written.
        _t.Settings.Set("store.pageUrl", "https://store.example/app/{package}?ref=game");
        _helper.CallStatic("JumpToMarket", []);
        Assert.Equal(["https://store.example/app/com.example.app?ref=game"], _t.Device.Opened);
    }

    [Fact]
    public void Vibration_is_an_event_with_the_index()
    {
        var got = new List<int>();
        _helper.Vibrated += got.Add;
        _helper.CallStatic("setVibrator", [5]);
        Assert.Equal([5], got);
    }

    [Fact]
    public void Notifications_go_to_notify_send_with_an_argument_list_or_to_the_log()
    {
        // No program is present yet, so the notification becomes a log line with title and text
        // parted by a bar.
        _helper.ShowNotification("Title", "--help; text");
        Assert.True(_t.Log.Contains("Notification: Title | --help; text"));
        Assert.Empty(_launcher.Started);

        _launcher.Present.Add("notify-send");
        _helper.ShowNotification("Title", "--help; text");
        var (program, args, _) = Assert.Single(_launcher.Started);
        Assert.Equal("notify-send", program);
        // The lone -- ends the options, so a text such as --help is shown, not obeyed. Title and
        // text are separate arguments, so the semicolon needs no quoting.
        Assert.Equal(["--app-name", "TwinLanes", "--", "Title", "--help; text"], args);
    }

    [Fact]
    public void Scheduled_notifications_wait_and_can_be_cancelled()
    {
        // The fourth argument is the id used for cancelling and the last is the delay, in hours
        // here and in seconds in the next call.
        _helper.CallStatic("SetHourNotification", ["tick", "Later", "text", 7, 2]);
        _helper.CallStatic("SetSecondNotification", ["tick", "Soon", "text", 8, 0]);
        // Only 7 is checked: 8 has no delay and may already have fired.
        Assert.Contains(7, _helper.PendingNotifications);
        _helper.CallStatic("CancelPendingNotification", [7]);
        Assert.DoesNotContain(7, _helper.PendingNotifications);
        // The zero-delay one fires on a timer thread.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!_t.Log.Contains("Notification: Soon") && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(_t.Log.Contains("Notification: Soon | text"));
        // A notification leaves the pending set when it fires as well as when it is cancelled.
        Assert.Empty(_helper.PendingNotifications);
    }

    [Fact]
    public void A_notification_that_fails_on_its_timer_thread_is_one_log_line_and_the_next_one_still_fires()
    {
        _launcher.Present.Add("notify-send");
        _launcher.ThrowOnce = new NotSupportedException("the session bus went away");
        _helper.CallStatic("SetSecondNotification", ["tick", "First", "text", 1, 0]);
        // One deadline of five seconds covers both waits in this test. It only bounds the polling;
        // the assertions decide the result.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!_t.Log.Contains("notification 1") && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.Single(_t.Log.Lines, l => l.Contains("NotSupportedException in notification 1: the session bus went away", StringComparison.Ordinal));
        _helper.CallStatic("SetSecondNotification", ["tick", "Second", "text", 2, 0]);
        while (_launcher.Started.Count == 0 && DateTime.UtcNow < until) Thread.Sleep(5);
        // Index 3 is the title, after --app-name, the app's name and the --. Single also shows
        // that the first notification was never recorded.
        Assert.Equal("Second", _launcher.Started.Single().Args[3]);
    }

    [Fact]
    public void Copied_text_is_kept_and_handed_to_a_clipboard_tool_on_its_standard_input()
    {
        // No clipboard tool is present for this copy, so the text must be kept by the helper
        // itself.
        _helper.CallStatic("CopyString", ["first"]);
        Assert.Equal("first", _helper.ClipboardText);
        // xclip needs an X display, so whether it is used depends on the machine; the launcher is
        // checked only where DISPLAY is set.
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        _launcher.Present.Add("xclip");
        _helper.CallStatic("CopyString", ["second; $(x)"]);
        Assert.Equal("second; $(x)", _helper.ClipboardText);
        if (hasDisplay)
            Assert.Equal(("xclip", "second; $(x)"), (_launcher.Started.Single().Program, _launcher.Started.Single().Input));
    }

    [Fact]
    public void Unknown_methods_and_wrong_arguments_fail()
    {
        Assert.Throws<MissingMethodException>(() => _helper.CallStatic("nope", []));
        Assert.Throws<MissingMethodException>(() => _helper.CallStatic("CopyString", []));
        // The string "5" is not converted to the number the method takes. A wrong type gives the
        // same exception as an unknown name or a missing argument.
        Assert.Throws<MissingMethodException>(() => _helper.CallStatic("setVibrator", ["5"]));
    }
}

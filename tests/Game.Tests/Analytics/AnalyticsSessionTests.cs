/*
 * Plays one scripted game session in a test world and then checks the event files it leaves in the
 * data folder. The analytics components are created first and the start-up task is run to its end;
 * then come the first-open events, the main scene with its login bookkeeping, one won level and a
 * raised ad value. The world has to be stepped past the delay of the login report before the files
 * are read back. The checks cover file and service names, sequence, time stamps, event order and
 * the absence of the configured keys.
 */
using Game.Analytics;
using Game.App;
using Game.Shell;
using Game.Tests.App;

namespace Game.Tests.Analytics;

/// <summary>A scripted session, then the analytics files read back from the data folder.</summary>
public sealed class AnalyticsSessionTests
{
    private const string EventCountKey = "EVK-0123456789abcdef";
    private const string RevenueKey = "REVK-fedcba98765432";

    /// <summary>
    /// Walks the actual list once and moves on only when the awaited entry turns up, so other
    /// events may lie in between but the order must hold. For expected a, b the list a, x, b ends
    /// with i = 2 and passes, while b, a ends with i = 1 and fails.
    /// </summary>
    private static bool IsSubsequence(IReadOnlyList<string> expected, IReadOnlyList<string> actual)
    {
        int i = 0;
        foreach (var a in actual)
            if (i < expected.Count && a == expected[i]) i++;
        return i == expected.Count;
    }

    [Fact]
    public void A_session_leaves_its_events_in_order_in_one_file_per_service()
    {
        using var g = TestWorld.New().WithSettings(s =>
        {
            s.Set("analytics.eventCount.apiKey", EventCountKey);
            s.Set("analytics.revenue.apiKey", RevenueKey);
        }).WithDataFolder().WithCalendar().Start();
        var w = g.World;
        // Start scene, then the objects that outlive it.
        GameEventMgr.Instance.FlurryInit();
        w.CreateObject("AppMetrica").AddComponent<AppMetricaEventMgr>();
        w.CreateObject("FaceBook").AddComponent<FaceBookAppLink>();
        var analytics = w.CreateObject("Analytics").AddComponent<AnalyticsManager>();
        // The whole start-up chain, login event included: the flag alone is set on the worker just before the login is sent.
        Assert.True(g.RunUntil(() => analytics.StartupTask is { IsCompleted: true }));
        Assert.True(AnalyticsManager.FirebaseInitialized);
        GameEventMgr.Instance.OnFirstOpenBeforeLoad();
        // Main scene: login bookkeeping on the first frame, then a run.
        w.CreateObject("AppInit").AddComponent<AppInit>();
        g.Host.Step();
        GameEventMgr.Instance.StartGame(1);
        g.Host.StepSeconds(2);
        GameEventMgr.Instance.FinishGame(1, true);
        g.Prefs.PlayerAdValue += 1;
        // Together with the 2 seconds above this makes 7 seconds after the login frame, which is
        // past the five-second delay of the login report. A shorter wait would lose the rrDay and
        // login events at the end of the expected list.
        g.Host.StepSeconds(5);

        var events = g.Events();
        // File is the file name without its extension, so this ties each service to a file of its
        // own name.
        Assert.All(events, e => Assert.Equal(e.File, e.Service));
        Assert.Equal(["app", "eventcount", "revenue", "social"], events.Select(e => e.Service).Distinct().Order(StringComparer.Ordinal));
        // Sequence and time stamps agree, and the files hold nothing but whole lines.
        Assert.Equal(events.Select(e => e.Seq), Enumerable.Range(1, events.Count).Select(i => (long)i));
        Assert.True(events.Zip(events.Skip(1)).All(p => p.First.Time <= p.Second.Time));

        var names = events.Select(e => e.Short).ToList();
        string[] expected =
        [
            "login",
            "fb_1st_open_beforeLoad", "flu_1st_open_beforeLoad",
            "am_level_1stPlay{001}", "fb_level_1stPlay{001}", "flu_level_1stPlay{001}",
            "am_userActive", "fb_userActive", "flu_userActive",
            "fb_level_1stPlay&win{001}", "flu_level_1stPlay&win{001}",
            "am_finish", "flu_finish_total{001}", "flu_finish", "fb_finish_total{001}", "fb_finish", "fb_finish_total_1", "flu_finish_total_1",
            "fb_ads_value_total{001}", "fb_ads_value", "flu_ads_value_total{001}", "flu_ads_value", "fb_ads_value_in24", "flu_ads_value_in24",
            "flu_rrDay_total{000}", "fb_rrDay", "flu_rrDay",
            "fb_login_total{001}", "flu_login_total{001}", "am_login", "fb_login", "flu_login",
        ];
        Assert.True(IsSubsequence(expected, names), string.Join(" ", names));
        Assert.Contains(events, e => e.Service == "social" && e.Name == "fb_mobile_activate_app");

        // Keys are settings: never in an event file or the log.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(g.Data!.Root, "analytics")))
        {
            // The world is still running here, so the file is opened with sharing that tolerates a
            // writer holding it open.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var text = new StreamReader(stream).ReadToEnd();
            Assert.DoesNotContain(EventCountKey, text, StringComparison.Ordinal);
            Assert.DoesNotContain(RevenueKey, text, StringComparison.Ordinal);
            // A last line that was cut short would fail here, and so would an empty file.
            Assert.EndsWith("\n", text, StringComparison.Ordinal);
        }
        Assert.DoesNotContain(g.Log.Lines, l => l.Contains(EventCountKey, StringComparison.Ordinal) || l.Contains(RevenueKey, StringComparison.Ordinal));
        Assert.True(g.Log.Contains("Event-count analytics started (key set"));
    }
}

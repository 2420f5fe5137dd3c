/*
 * Drives the rank screen, the nickname panel and the no-network panel through taps, keys and
 * simulated time, and checks what is visible, which tab is selected and which texts and sounds
 * result. The constructor prepares the sounds, the sprites and a client without a server; a test
 * that needs a server address calls Init again with settings before it opens the screen. OpenRank
 * is the usual start, and most tests set SetedNickname to 1 beforehand so that the nickname panel
 * stays out of the way. The rules for names, ranks, scores and flags are tested by direct calls.
 */
using Engine;
using Engine.UI;
using Game.App;
using Game.Ports;
using Game.Rank;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Screens;

namespace Game.Tests.Rank;

/// <summary>The rank screen, the nickname panel and the no-network panel, without a rank server (no connection: every fetch fails at once).</summary>
public sealed class RankScreenTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public RankScreenTests()
    {
        // The paths lead to no file; the tests look only at the clip names recorded in the
        // fixture's Sounds.
        foreach (var clip in new[] { "Open", "Hide" })
            _ui.World.Resources.Register(new AudioClipAsset("Music/" + clip, "/nonexistent/" + clip + ".wav"));
        SpritesMgr.Instance.Init();
        MySqlConnectMgr.Instance.Init();
    }

    public void Dispose() => _ui.Dispose();

    private UIRank Rank => UIManager.Get<UIRank>(UITagType.UIRank)!;

    private bool Shown(string name) => _ui.Shown(UITagType.UIRank, name);

    /// <summary>
    /// Shows the start screen first, as in the game, so that there is a home to return to, then
    /// steps one frame before the caller looks at the screen.
    /// </summary>
    private UIRank OpenRank()
    {
        UIManager.ShowUI(UITagType.UIStart);
        UIManager.ShowUI(UITagType.UIRank);
        _ui.Host.Step();
        return Rank;
    }

    [Fact]
    public void Opening_without_a_nickname_shows_the_nickname_panel_and_without_a_server_says_so_instead_of_loading()
    {
        var rank = OpenRank();
        Assert.True(_ui.Visible(UITagType.UINickname));
        Assert.Equal((UIRank.GroupTap.Distance, UIRank.AreaTap.World), (rank.SelectedGroupTap, rank.SelectedAreaTap));
        Assert.Equal(RankType.Distance, RankItem.RankType);
        // The same object, not an equal one: the current fetch info is a reference to the one of
        // the selected area.
        Assert.Same(rank.WorldDataFetchInfo, rank.CurrentRankDataInfo);
        Assert.True(Shown("Problem"));
        Assert.Equal(UIRank.NoServerText, rank.ProblemText.Value);
        Assert.True(Shown("RetryBtn") && Shown("BackBtn"));
        Assert.False(Shown("Loading"));
        Assert.False(Shown("ScrollContent"));
        Assert.False(Shown("RankMask")); // the tabs stay usable
        Assert.Contains("Open", _ui.Sounds);

        // With the name flag set, opening the screen again must not bring up the nickname panel.
        // Hiding the rank screen has to take the open panel with it.
        _ui.Game.Prefs.SetedNickname = 1;
        UIManager.HideUI(UITagType.UIRank);
        Assert.False(_ui.Visible(UITagType.UINickname));
        UIManager.ShowUI(UITagType.UIRank);
        Assert.False(_ui.Visible(UITagType.UINickname));
    }

    [Theory]
    [InlineData("FRA", true, "fr")]
    [InlineData("", false, "Null")]      // no country known: no country board, and the world mark
    [InlineData("XYZ", true, "Null")]    // a code the table does not know shows the world mark too
    public void The_country_tab_shows_for_a_known_country_and_the_world_mark_stands_for_none(string country, bool tab, string flag)
    {
        RankBoardTests.ShippedFlags(_ui.World, "fr", "Null");
        // Init runs again because the constructor called it before these flags were registered.
        SpritesMgr.Instance.Init();
        _ui.Game.Prefs.SetedNickname = 1;
        _ui.Game.Prefs.PlayerCountry = country;
        OpenRank();
        // The tab depends only on whether a code is present: the unknown "XYZ" still shows it,
        // though its flag falls back to the world mark.
        Assert.Equal(tab, Shown("CountryTapBtn"));
        Assert.Equal(SpritesMgr.FlagFolder + flag, SpritesMgr.Instance.GetCountryIconPath(country));
        Assert.NotNull(SpritesMgr.Instance.Flag(country));
    }

    [Fact]
    public void The_selected_tab_starts_no_fetch_and_the_level_tab_brings_the_area_back_to_world()
    {
        _ui.Game.Prefs.SetedNickname = 1;
        _ui.Game.Prefs.PlayerCountry = "FRA";
        var rank = OpenRank();
        int repeats = 0;
        // A counter takes the place of the repeat action. If the tap started a fetch, that fetch
        // would put its own action here, and the call below would leave the count at 0.
        rank.LoadingState.ReDoAct = () => repeats++;
        _ui.Tap(UITagType.UIRank, "DistanceTapBtn");
        Assert.NotNull(rank.LoadingState.ReDoAct); // still the counter: no new fetch
        rank.LoadingState.ReDoAct!();
        Assert.Equal(1, repeats);
        Assert.Equal(2, _ui.Sounds.Count(s => s == "Open"));

        _ui.Tap(UITagType.UIRank, "CountryTapBtn");
        Assert.Equal(UIRank.AreaTap.Country, rank.SelectedAreaTap);
        Assert.Same(rank.CountryDataFetchInfo, rank.CurrentRankDataInfo);
        Assert.True(Shown("CountryTextSelected"));
        Assert.False(Shown("CountryTextNoSelected"));

        // Tapped while the country area is selected, so World in the next check shows that the
        // area was reset and had not simply stayed at its default.
        _ui.Tap(UITagType.UIRank, "ScoreTapBtn");
        Assert.Equal((UIRank.GroupTap.Level, UIRank.AreaTap.World), (rank.SelectedGroupTap, rank.SelectedAreaTap));
        Assert.Equal(RankType.Level, RankItem.RankType);
        Assert.True(Shown("WorldTextSelected"));
        Assert.True(Shown("ScoreTextSelected"));
        Assert.False(Shown("DistanceTextSelected"));
    }

    [Fact]
    public void Without_an_answer_the_countdown_runs_and_the_request_repeats_every_ten_seconds_while_idle()
    {
        _ui.Game.Prefs.SetedNickname = 1;
        var rank = OpenRank();
        // As while a request is out with no answer and no failure yet.
        _ui.Find(UITagType.UIRank, "Problem").SetActive(false);
        rank.Loading.SetActive(true);
        rank.LoadingState.ResetLoading();
        // The counter stands where the request would be repeated, so the loop runs without the
        // client and without a failure that would end it.
        int repeats = 0;
        rank.LoadingState.ReDoAct = () => repeats++;
        _ui.Seconds(3.2);
        // After 3.2 of the ten seconds 6.8 are left, shown as 7.
        Assert.Equal("Loading(7s)...", _ui.Find(UITagType.UIRank, "LoadingText").GetComponent<Text>()!.Value);
        _ui.Seconds(25 - 3.2);
        // In 25 seconds the countdown runs out at 10 and at 20; the third time would be at 30.
        Assert.Equal(2, repeats);
        Assert.True(Shown("Loading"));
    }

    [Fact]
    public void A_server_that_cannot_be_reached_is_said_so_in_place_of_the_countdown()
    {
        _ui.Game.Prefs.SetedNickname = 1;
        // A port on this machine that nothing listens on: the connection is refused at once.
        int port;
        // Port 0 lets the system pick a free port. The listener is closed again at the end of the
        // block, so the port is known and nobody answers on it.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        // Replaces the client set up without a server in the constructor. It must happen before
        // the screen opens, because opening starts the first fetch.
        MySqlConnectMgr.Instance.Init(_ui.World, new RankServerSettings
        {
            Server = "127.0.0.1", Port = port.ToString(System.Globalization.CultureInfo.InvariantCulture), Database = "rank", Uid = "game",
            ConnectTimeoutSeconds = 2, CommandTimeoutSeconds = 2,
        });
        var rank = OpenRank();
        // The connection attempt takes real time, which simulated seconds would not advance. The
        // loop therefore sleeps between frames and gives up after 20 seconds, so a failure shows
        // in the assertion and not as a hang.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!Shown("Problem") && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
            _ui.Host.Step();
        }
        Assert.True(Shown("Problem"));
        // A different text from NoServerText: here a server is configured but does not answer.
        Assert.Equal(UIRank.UnreachableText, rank.ProblemText.Value);
        Assert.False(Shown("Loading"));
    }

    [Fact]
    public void Without_a_server_retry_asks_again_and_back_and_escape_go_home()
    {
        _ui.Game.Prefs.SetedNickname = 1;
        var rank = OpenRank();
        // The repeated fetch fails at once as well, so the problem text is back without a frame
        // being stepped.
        _ui.Tap(UITagType.UIRank, "RetryBtn");
        Assert.True(Shown("Problem"));
        Assert.Equal(UIRank.NoServerText, rank.ProblemText.Value);
        _ui.Tap(UITagType.UIRank, "BackBtn");
        Assert.True(_ui.Visible(UITagType.UIStart));
        Assert.False(_ui.Visible(UITagType.UIRank));

        // Opened once more to show that Escape leads to the same place as the back button.
        UIManager.ShowUI(UITagType.UIRank);
        _ui.Host.PressKey(Key.Escape);
        _ui.Host.Step();
        Assert.False(_ui.Visible(UITagType.UIRank));
        Assert.True(_ui.Visible(UITagType.UIStart));
    }

    [Fact]
    public void Leaving_by_the_nickname_panels_home_button_closes_both_and_returns_home()
    {
        OpenRank();
        _ui.Tap(UITagType.UINickname, "HomeBtn");
        Assert.False(_ui.Visible(UITagType.UINickname));
        Assert.False(_ui.Visible(UITagType.UIRank));
        Assert.True(_ui.Visible(UITagType.UIStart));
        Assert.Contains("Hide", _ui.Sounds);
        // Leaving this way also asks for an interstitial ad.
        Assert.Contains("ShowInterstitial", _ui.Ads.Calls);
    }

    /// <summary>
    /// Spaces around a name are allowed, but a blank name is refused, and so is exactly "null", the
    /// value the preferences hold when there is no name; "Null" passes. Two limits apply together:
    /// 16 visible characters and 64 code points. An "a" with three combining marks is one character
    /// of four code points, so sixteen of them make 64 and pass, while one more mark gives 65 and
    /// fails with the character count unchanged. Control characters, direction controls and the
    /// invisible U+200B and U+FEFF are refused, but the joiner U+200D within an emoji is accepted.
    /// </summary>
    [Theory]
    [InlineData("  Ann ", true)]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData("null", false)]
    [InlineData("Null", true)]
    [InlineData("Zoë", true)]
    [InlineData("Sixteen letters.", true)]
    [InlineData("Seventeen letters", false)]
    [InlineData("a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301"
                + "a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301", true)] // 16 characters, 64 code points
    [InlineData("a\u0301\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301"
                + "a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301a\u0301\u0301\u0301", false)] // 65 code points
    [InlineData("bell\u0007", false)]
    [InlineData("Tab\tName", false)]
    [InlineData("\u202Eevil", false)] // right-to-left override
    [InlineData("a\u2067b", false)] // right-to-left isolate
    [InlineData("zero\u200Bwidth", false)]
    [InlineData("\uFEFFbom", false)]
    [InlineData("\u05E9\u05DC\u05D5\u05DD", true)] // Hebrew letters run right to left by themselves
    [InlineData("\U0001F469\u200D\U0001F467", true)] // an emoji sequence joined by U+200D
    public void The_nickname_rule(string name, bool accepted) => Assert.Equal(accepted, UINickname.Accepts(name));

    // Apart from the table: its cases travel as UTF-8, which has no lone surrogate.
    [Fact]
    public void A_name_with_a_lone_surrogate_is_no_text_the_server_can_store() => Assert.False(UINickname.Accepts("Ann" + (char)0xD800));

    [Fact]
    public void Submitting_keeps_the_name_as_typed_and_a_refused_name_keeps_the_panel_open()
    {
        OpenRank();
        var panel = UIManager.Get<UINickname>(UITagType.UINickname)!;
        panel.InputName.Text = "   ";
        _ui.Tap(UITagType.UINickname, "Submit");
        Assert.True(_ui.Visible(UITagType.UINickname));
        // A refused name changes nothing: the flag stays 0 and the name stays "null".
        Assert.Equal((0, "null"), (_ui.Game.Prefs.SetedNickname, _ui.Game.Prefs.PlayerNickname));

        panel.InputName.Text = "  Ann ";
        _ui.Tap(UITagType.UINickname, "Submit");
        // The surrounding spaces are stored too; nothing is trimmed.
        Assert.Equal((1, "  Ann "), (_ui.Game.Prefs.SetedNickname, _ui.Game.Prefs.PlayerNickname));
        Assert.False(_ui.Visible(UITagType.UINickname));
        // The panel counts as hidden at once, but its object must stay active until the closing
        // animation is over.
        Assert.True(panel.ThisPanel!.ActiveSelf); // scaling out
        _ui.Seconds(0.5);
        Assert.False(panel.ThisPanel.ActiveSelf);
        // The scale is back at one after the animation, so the next opening does not start from a
        // shrunken panel.
        Assert.Equal(System.Numerics.Vector3.One, panel.Root.Transform.LocalScale);
    }

    /// <summary>
    /// 100 is the last rank shown exactly; from 101 on the text stays "# 100+".
    /// </summary>
    [Theory]
    [InlineData(1, "# 1")]
    [InlineData(100, "# 100")]
    [InlineData(101, "# 100+")]
    public void Rank_texts(int rank, string text) => Assert.Equal(text, RankItem.RankText(rank));

    [Fact]
    public void Score_texts_truncate_the_distance_and_name_the_level()
    {
        // 123.9 tells truncation from rounding, which would give "124 m".
        var entry = new HighestLevel { MaxDistance = 123.9f, Level = 7 };
        Assert.Equal("123 m", RankItem.ScoreText(RankType.Distance, entry));
        Assert.Equal("Level 7", RankItem.ScoreText(RankType.Level, entry));
    }

    [Fact]
    public void An_unknown_country_gets_the_null_flag_and_every_country_of_the_table_has_its_picture()
    {
        var flags = new SpritesMgr();
        // Reads the resources the game ships, not those registered in the fixture, so a missing
        // flag picture is found here.
        var res = new ResourceLibrary(TestWorld.ShippedResources(), new Logger());
        var table = System.Text.Json.JsonSerializer.Deserialize<CountryTable>(res.Require<TextAsset>(SpritesMgr.CountryTablePath).Text)!;
        // Without a lower bound, an empty table would pass the loop below unchecked.
        Assert.True(table.Infos.Count > 240);
        foreach (var c in table.Infos)
        {
            Assert.Equal(3, c.cID_3.Length);
            // The country code is the failure message, so a failed run names the country whose
            // picture is missing.
            Assert.True(res.Exists<ImageAsset>(SpritesMgr.FlagFolder + c.flagName), c.cID_3);
        }
        Assert.True(res.Exists<ImageAsset>(SpritesMgr.NullFlag));
        Assert.Equal(SpritesMgr.NullFlag, flags.GetCountryIconPath("XYZ"));
    }

    [Fact]
    public void The_no_network_panel_closes_itself_once_the_device_is_back_online()
    {
        _ui.Game.Device.Reachability = NetworkReachability.NotReachable;
        UIManager.ShowUI(UITagType.UINoNetwork);
        // Several frames offline show that the panel does not close by itself merely because time
        // passes.
        _ui.Host.StepFrames(3);
        Assert.True(_ui.Visible(UITagType.UINoNetwork));
        _ui.Game.Device.Reachability = NetworkReachability.ViaLocalArea;
        // One frame is enough, and no tap is involved: the panel notices the change of
        // reachability on its own.
        _ui.Host.Step();
        Assert.False(_ui.Visible(UITagType.UINoNetwork));
    }
}

using System.Globalization;
using Engine;
using Engine.UI;
using Game.Ports;
using Game.Rank;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Screens;

namespace Game.Tests.Rank;

/// <summary>The rank screen against the real rank server: the fetched board on screen, with the player's own row.</summary>
[Collection(RankServerCollection.Name)]
public sealed class RankBoardTests : IDisposable
{
    private readonly RankServer _server;
    private readonly UIFixture _ui;

    public RankBoardTests(RankServer server)
    {
        _server = server;
        server.Clear();
        _ui = new UIFixture(settings: s => server.Configure(s));
        // The clips exist by name only and have no sound file behind them, so no test here can
        // depend on their sound.
        foreach (var clip in new[] { "Open", "Hide" })
            _ui.World.Resources.Register(new AudioClipAsset("Music/" + clip, "/nonexistent/" + clip + ".wav"));
        // Week 10 is the week Seed writes, and FRA is the country of its even rows. With
        // SetedNickname at 0 the board opens the nickname panel, so it starts at 1 here.
        var prefs = _ui.Game.Prefs;
        prefs.PlayerCurrentWeek = 10;
        prefs.PlayerCountry = "FRA";
        prefs.PlayerNickname = "Me";
        prefs.SetedNickname = 1;
        prefs.CurrentShowLevel = 9;
        _ui.World.Store.SetString("PlayerGuid", "me-0000-guid");
        ShippedFlags(_ui.World, "fr", "de", "Null");
        SpritesMgr.Instance.Init();
        MySqlConnectMgr.Instance.Init();
    }

    /// <summary>The shipped country table and the named flag pictures, registered in a world without the resource folder.</summary>
    internal static void ShippedFlags(World world, params string[] flags)
    {
        var shipped = TestWorld.ShippedResources();
        world.Resources.Register(TextAsset.FromText(SpritesMgr.CountryTablePath, File.ReadAllText(Path.Combine(shipped, "Data", "Country.json"))));
        foreach (var f in flags)
            world.Resources.Register(new ImageAsset(SpritesMgr.FlagFolder + f, Path.Combine(shipped, "Sprites", "country", f + ".png")));
    }

    public void Dispose()
    {
        // An exchange still under way would otherwise outlive its world or reach the server after
        // the next test has cleared it. The result is ignored, so the fixture is disposed even if
        // the wait gives up.
        _ui.Game.RunUntil(() => MySqlConnectMgr.Instance.Closed);
        _ui.Dispose();
    }

    /// <summary>Players 1..n of week 10 by distance (player i has 10000 − 10 i metres), as the administrator.</summary>
    private void Seed(int n, int playerAt = -1)
    {
        // Row 2 is p-002, FRA, N2, level 2 % 7 + 1 = 3, 9980 metres. Distance falls with i, so i
        // is also the rank by distance. Row 3 gets the word "null" as its nickname, to test the
        // name shown in its place. An even playerAt keeps the player's row French, like the stored
        // country. n must be at least 1, or the INSERT has no values.
        var values = Enumerable.Range(1, n).Select(i =>
            string.Create(CultureInfo.InvariantCulture,
                $"('{(i == playerAt ? "me-0000-guid" : "p-" + i.ToString("000", CultureInfo.InvariantCulture))}', 10, '{(i % 2 == 0 ? "FRA" : "DEU")}', '{(i == 3 ? "null" : "N" + i)}', {i % 7 + 1}, {10000 - 10 * i})"));
        _server.Admin("INSERT INTO rank_week (player_id, week, country, nickname, level, max_distance) VALUES " + string.Join(",", values), _server.Database);
    }

    private UIRank OpenAndWait()
    {
        UIManager.ShowUI(UITagType.UIStart);
        UIManager.ShowUI(UITagType.UIRank);
        var rank = UIManager.Get<UIRank>(UITagType.UIRank)!;
        // The list's content becomes active only once the fetched board is in, so this is the sign
        // to wait for.
        Assert.True(_ui.Game.RunUntil(() => rank.ScrollContent.ActiveSelf), "the board did not arrive");
        return rank;
    }

    private static string Texts(RankItem row, params string[] names) =>
        string.Join("|", names.Select(n => row.UIObjects[n].GetComponent<Text>()!.Value));

    /// <summary>The pool row that shows data row <paramref name="index"/>, scrolled into the list's window.</summary>
    private static RankItem Row(Game.Collection.UIScrollViewY list, int index)
    {
        // Only rows near the window are held by the pool, so the list is scrolled until the wanted
        // row is the sixth from the top; rows 0 to 5 need no scrolling. A later call can hand the
        // returned item to another data row, so read it before scrolling again.
        float y = Math.Max(0, index - 5) * list.Step;
        list.View.ContentPosition = new System.Numerics.Vector2(0, y);
        return list.Items.Cast<RankItem>().Single(r => r.IsShow && r.ItemID == index);
    }

    [Fact]
    public void The_board_shows_after_the_fetch_with_the_gap_and_the_players_own_row()
    {
        Seed(100, playerAt: 40);
        var rank = OpenAndWait();
        Assert.False(_ui.Shown(UITagType.UIRank, "Loading"));
        Assert.False(_ui.Shown(UITagType.UIRank, "RankMask"));
        var list = rank.RankScroll;
        Assert.Equal(21, list.ShowCount); // ranks 1-10, the gap, 36-40 (the player last) and 41-45
        Assert.True(list.LoadedCount < list.ShowCount); // a recycled pool
        Assert.Equal("# 1|9990 m|N1", Texts(Row(list, 0), "Rank", "Score", "Nickname"));
        Assert.Equal("Playerp-003", Texts(Row(list, 2), "Nickname"));
        var gap = Row(list, 10);
        Assert.False(gap.UIObjects["PlayerInfo"].ActiveSelf);
        Assert.True(gap.UIObjects["TopTip"].ActiveSelf);
        var me = Row(list, 15);
        Assert.Equal("# 40|9600 m|N40", Texts(me, "Rank", "Score", "Nickname"));
        _ui.Host.Step(); // the stored nickname replaces the server's in the player's row
        Assert.Equal("# 40|9600 m|Me", Texts(me, "Rank", "Score", "Nickname"));
        if (UIFixture.ShotPath("RankBoard_Self") is { } selfShot) _ui.Render(selfShot);
        Assert.True(me.UIObjects["PlayerSelfBG"].ActiveSelf);
        Assert.False(me.UIObjects["OtherPlayerBG"].ActiveSelf);
        Assert.True(me.UIObjects["SelfTip"].ActiveSelf);
        Assert.Same(SpritesMgr.Instance.Flag("FRA"), me.UIObjects["Country"].GetComponent<Image>()!.Sprite);
        Assert.NotNull(SpritesMgr.Instance.Flag("FRA"));

        // The country tab by level: only French rows, ranked by level.
        _ui.Tap(UITagType.UIRank, "ScoreTapBtn");
        Assert.True(_ui.Game.RunUntil(() => rank.ScrollContent.ActiveSelf));
        Assert.StartsWith("Level", Texts(Row(rank.RankScroll, 0), "Score"), StringComparison.Ordinal);
        _ui.Tap(UITagType.UIRank, "CountryTapBtn");
        Assert.True(_ui.Game.RunUntil(() => rank.ScrollContent.ActiveSelf));
        Assert.All(RankData.Instance.RankScores.OfType<Game.Ports.HighestLevel>(), e => Assert.Equal("FRA", e.County));
        if (UIFixture.ShotPath("RankBoard") is { } path) _ui.Render(path);
    }

    /// <summary>The characters a text shows, left to right, read back from its glyphs (letters that join, and spaces, read as '?').</summary>
    private static string Visual(World world, Text text)
    {
        var shaper = TextEngine.Of(world).Shaper;
        var style = new TextStyle(text.Block!.SizePx, text.FontFamily, text.Language, text.Bold);
        var glyphOf = new Dictionary<(string, ushort), char>();
        foreach (var c in text.Value.Distinct())
            foreach (var run in shaper.Layout(c.ToString(), style).Lines[0].Runs)
                if (run.Glyphs.Length == 1) glyphOf.TryAdd((run.Face.Name, run.Glyphs[0]), c);
        return string.Concat(text.Block.Lines.Single().Runs.SelectMany(r => r.Glyphs.Select(g => glyphOf.GetValueOrDefault((r.Face.Name, g), '?'))));
    }

    [Fact]
    public void Hebrew_and_Arabic_nicknames_with_digits_read_in_order_on_a_board_that_reads_from_the_right()
    {
        _server.Admin("INSERT INTO rank_week (player_id, week, country, nickname, level, max_distance) VALUES "
            + "('p-1', 10, 'ISR', 'דני 2024', 3, 900), ('p-2', 10, 'EGY', 'سارة 7', 2, 800), ('p-3', 10, 'FRA', 'Ann 12', 2, 700)", _server.Database);
        _ui.Game.Prefs.GameLanguage = (int)Game.I18n.LanguageCode.Hebrew;
        var rank = OpenAndWait();
        _ui.Host.Step();
        _ui.Render();
        var hebrew = Row(rank.RankScroll, 0);
        var arabic = Row(rank.RankScroll, 1);
        var latin = Row(rank.RankScroll, 2);
        _ui.Render();

        // The name reads from the right: the number stays "2024" and sits left of the name.
        var name = hebrew.UIObjects["Nickname"].GetComponent<Text>()!;
        Assert.Equal("דני 2024", name.Value);
        Assert.Equal("2024?ינד", Visual(_ui.World, name));
        // The Arabic name's letters join, so only their order against the number is read: "7" left of the word.
        var arabicName = arabic.UIObjects["Nickname"].GetComponent<Text>()!;
        var word = arabicName.Block!.Lines.Single().Runs.Single(r => r.RightToLeft && r.Glyphs.Length >= 3);
        Assert.Equal("Noto Sans Arabic Bold", word.Face.Name);
        Assert.StartsWith("7?", Visual(_ui.World, arabicName), StringComparison.Ordinal);
        // A Latin name keeps its own order inside the right-to-left row.
        Assert.Equal("Ann 12", Visual(_ui.World, latin.UIObjects["Nickname"].GetComponent<Text>()!));

        // The row itself is mirrored: rank on the right, then the flag and the name, the record on the left.
        float X(RankItem row, string n) => row.UIObjects[n].GetComponent<RectTransform>()!.AnchoredPosition.X;
        Assert.True(X(hebrew, "Rank") > X(hebrew, "Country") && X(hebrew, "Country") > X(hebrew, "Nickname") && X(hebrew, "Nickname") > X(hebrew, "Score"),
            $"rank {X(hebrew, "Rank")}, flag {X(hebrew, "Country")}, name {X(hebrew, "Nickname")}, score {X(hebrew, "Score")}");
        Assert.Equal(TextAlign.Right, name.Alignment);
        if (UIFixture.ShotPath("RankBoard_Hebrew") is { } shot) _ui.Render(shot);

        // Back in English the row reads from the left again.
        _ui.Game.Prefs.GameLanguage = (int)Game.I18n.LanguageCode.English;
        _ui.Host.Step();
        Assert.True(X(hebrew, "Rank") < X(hebrew, "Nickname"));
        Assert.Equal(TextAlign.Left, name.Alignment);
    }

    [Fact]
    public void A_nickname_chosen_on_the_board_reaches_the_server_as_typed()
    {
        Seed(3, playerAt: 2);
        // Without a chosen nickname, opening the board also brings up the panel that asks for one.
        _ui.Game.Prefs.SetedNickname = 0;
        OpenAndWait();
        Assert.True(_ui.Visible(UITagType.UINickname));
        // The fetch's cycle has published the board; a request made before it closes would be dropped.
        Assert.True(_ui.Game.RunUntil(() => MySqlConnectMgr.Instance.Closed));
        _ui.Seconds(0.5); // the panel has scaled in
        var panel = UIManager.Get<UINickname>(UITagType.UINickname)!;
        panel.InputName.Text = "  Zoë ";
        _ui.Tap(UITagType.UINickname, "Submit");
        // Both leading spaces, the trailing one and the "ë" must arrive unchanged. The other
        // fields are still those of seeded row 2: the level is 3, not the 9 in the player's
        // settings. On failure the message shows the server's rows, the stored nickname and the
        // last log lines.
        Assert.True(_ui.Game.RunUntil(() => _server.Rows().Contains("me-0000-guid|10|FRA|  Zoë |3|9980")),
            string.Join(";", _server.Rows()) + " / " + _ui.Game.Prefs.PlayerNickname + " / " + string.Join(" | ", _ui.Game.Log.Lines.TakeLast(8)));
    }
}

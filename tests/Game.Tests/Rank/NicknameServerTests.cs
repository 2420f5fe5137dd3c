using Engine;
using Game.App;
using Game.Rank;
using Game.Shell;
using Game.Tests.App;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Screens;

namespace Game.Tests.Rank;

/// <summary>
/// Nicknames against the real rank server: a name the column cannot hold, a write the server
/// refuses, and a name chosen just before the game was closed.
/// </summary>
[Collection(RankServerCollection.Name)]
public sealed class NicknameServerTests
{
    private readonly RankServer _server;

    public NicknameServerTests(RankServer server)
    {
        _server = server;
        server.Clear();
    }

    /// <summary>16 letters each with ten combining accents: 16 characters on screen, 176 code points for the database.</summary>
    private static readonly string Accented = string.Concat(Enumerable.Repeat("a" + new string('\u0301', 10), 16));

    private static void Upload(TestWorld game)
    {
        DatabaseMgr.Instance.UpdateHighestLevel();
        Assert.True(game.RunUntil(() => MySqlConnectMgr.Instance.Closed));
        game.Host.StepFrames(2); // the queued commands
    }

    private static void Player(TestWorld game, string nickname)
    {
        var prefs = game.Prefs;
        game.Store.SetString("PlayerGuid", "me-0000-guid");
        prefs.PlayerCurrentWeek = 10;
        prefs.PlayerCountry = "FRA";
        prefs.CurrentShowLevel = 4;
        prefs.RecordDistance = 55.5f;
        game.Store.SetString(PlayerPrefsManager.NicknameKey, nickname);
        prefs.SetedNickname = 1;
        prefs.NicknameNotOnServer = 1;
    }

    [Fact]
    public void A_long_combining_mark_name_is_refused_by_the_panel_and_one_stored_by_an_older_build_is_given_up_once()
    {
        Assert.Equal((16, 176), (new System.Globalization.StringInfo(Accented).LengthInTextElements, NicknameRule.CodePoints(Accented)));
        Assert.False(UINickname.Accepts(Accented));

        using var game = TestWorld.New().WithSettings(s => _server.Configure(s)).WithDataFolder().WithCalendar().Start();
        MySqlConnectMgr.Instance.Init();
        // What the server does with it: refuses every write that carries it.
        MySqlConnectMgr.Instance.ConnectToMySql(() => MySqlConnectMgr.Instance.InsertOrUpdate("other-guid", "DEU", Accented, 1, 1, 10));
        Assert.True(game.RunUntil(() => MySqlConnectMgr.Instance.Closed));
        Assert.Contains(game.Log.Lines, l => l.Contains("Data too long for column 'p_nickname'", StringComparison.Ordinal));
        Assert.Empty(_server.Rows());

        // A build that counted only what the player sees stored it; the next start gives it up.
        Player(game, Accented);
        DatabaseMgr.Instance.FirstCycle();
        Assert.True(game.RunUntil(() => MySqlConnectMgr.Instance.Closed));
        Assert.Equal(Accented, game.Store.GetString(DatabaseMgr.RefusedNicknameKey));
        Assert.Equal(("null", 0, 0), (game.Prefs.StoredNickname, game.Prefs.SetedNickname, game.Prefs.NicknameNotOnServer));
        for (int i = 0; i < 2; i++) Upload(game);
        Assert.Equal(["me-0000-guid|10|FRA|null|4|55"], _server.Rows());
        Assert.Equal([PlayerNotices.RankNameRefused.Id], PlayerNotices.Of(game.World).Posted);
    }

    [Fact]
    public void A_write_the_server_refuses_tells_the_player_once_and_the_name_is_not_sent_again()
    {
        // This server's nickname holds 8 characters; the name has 11, which the game's rule allows.
        using var game = TestWorld.New().WithSettings(s => _server.Configure(s, database: RankServer.OddDatabase)).WithDataFolder().WithCalendar().Start();
        MySqlConnectMgr.Instance.Init();
        Player(game, "Eleven Char");
        Upload(game);
        Assert.Empty(_server.OddRows());
        Assert.Equal(("Eleven Char", "null", 0), (game.Store.GetString(DatabaseMgr.RefusedNicknameKey), game.Prefs.PlayerNickname, game.Prefs.SetedNickname));
        var notices = PlayerNotices.Of(game.World);
        Assert.True(notices.TryTake(out var notice));
        Assert.Equal(PlayerNotices.RankNameRefused, notice);

        Upload(game);
        Upload(game);
        Assert.Equal(["me-0000-guid|null|4"], _server.OddRows());
        Assert.Single(game.Log.Lines, l => l.StartsWith("SQL: ", StringComparison.Ordinal) && l.Contains("Data too long", StringComparison.Ordinal));
        Assert.False(notices.HasWaiting);
    }

    [Fact]
    public void A_name_chosen_just_before_the_game_closed_reaches_the_server_at_the_next_start()
    {
        _server.Admin("INSERT INTO rank_week (player_id, week, country, nickname, level, max_distance) VALUES ('me-0000-guid', 10, 'FRA', 'Old', 3, 40)", _server.Database);
        var store = new MemoryKeyValueStore();
        store.SetString("PlayerGuid", "me-0000-guid");
        store.SetString(PlayerPrefsManager.NicknameKey, "Old");
        store.SetInt("SetedNickname", 1);

        // The first session: OK is pressed, and the game ends before the name leaves (the server
        // never answers, as when the process is killed 13 ms after the tap).
        using (var silent = LoopbackListener.Silent())
        using (var ui = new UIFixture(settings: s => _server.Configure(s, port: silent.Port), store: store))
        {
            MySqlConnectMgr.Instance.Init();
            store.SetInt("SetedNickname", 0);
            UIManager.ShowUI(UITagType.UIRank);
            ui.Host.StepFrames(2);
            ui.Seconds(0.5);
            var panel = UIManager.Get<UINickname>(UITagType.UINickname)!;
            panel.InputName.Text = "New";
            ui.Tap(UITagType.UINickname, "Submit");
            Assert.Equal(("New", 1), (store.GetString(PlayerPrefsManager.NicknameKey), store.GetInt("NicknameNotOnServer")));
        }
        Assert.Equal(["me-0000-guid|10|FRA|Old|3|40"], _server.Rows());

        // The next start: the start scene's first cycle sends it.
        var settings = new Settings();
        _server.Configure(settings);
        var sim = TestWorld.New().WithStore(store).WithSettings(settings).Start();
        var (world, log) = sim;
        try
        {
            GameScenes.Register(world);
            var host = sim.Host;
            world.Scenes.Load(GameScenes.StartScene);
            var until = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < until && !(_server.Rows().Contains("me-0000-guid|10|FRA|New|3|40") && store.GetInt("NicknameNotOnServer") == 0))
            {
                host.Step();
                Thread.Sleep(2);
            }
            Assert.Equal(["me-0000-guid|10|FRA|New|3|40"], _server.Rows());
            Assert.Equal(0, store.GetInt("NicknameNotOnServer"));
            while (!MySqlConnectMgr.Instance.Closed && DateTime.UtcNow < until) Thread.Sleep(2);
        }
        finally
        {
            world.Dispose();
        }
    }
}

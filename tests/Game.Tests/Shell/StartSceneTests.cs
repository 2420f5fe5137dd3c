using Engine;
using Game.Ads;
using Game.App;
using Game.Rank;
using Game.Shell;

namespace Game.Tests.Shell;

public class StartSceneTests
{
    private static (World, HeadlessHost) Launch(IKeyValueStore store)
    {
        var sim = TestWorld.New().WithStore(store).Start();
        var world = sim.World;
        GameScenes.Register(world);
        var host = sim.Host;
        world.Scenes.Load(GameScenes.StartScene);
        return (world, host);
    }

    /// <summary>Runs frames until game time reaches <paramref name="seconds"/>.</summary>
    private static void RunTo(HeadlessHost host, World world, double seconds)
    {
        while (world.Time.Now < seconds - 1e-6) host.Step();
    }

    [Fact]
    public void First_launch_asks_for_no_app_open_ad_and_the_main_scene_loads_after_the_cover()
    {
        var store = new MemoryKeyValueStore();
        var (world, host) = Launch(store);
        RunTo(host, world, 3.5);
        var cover = world.Find("StartCanvas/BlackImg")!.GetComponent<Engine.UI.Image>()!;
        Assert.Equal(0f, cover.Alpha, 3);
        RunTo(host, world, 4.25);
        Assert.InRange(cover.Alpha, 0.4f, 0.6f);
        RunTo(host, world, 4.95);
        Assert.Equal("StartScene", world.Scenes.ActiveName);
        RunTo(host, world, 5.2);
        Assert.Equal("MainScene", world.Scenes.ActiveName);
        Assert.Equal(0, AppOpenManager.ShowRequests);
        Assert.Equal(1, store.GetInt("OpenAdEnableInLoading"));
        // No rank server is set for this world: the client says so once and runs no cycle.
        Assert.Null(MySqlConnectMgr.Instance.Connection);
        Assert.True(MySqlConnectMgr.Instance.Closed);
    }

    [Fact]
    public void Second_launch_asks_for_the_app_open_ad_at_4_5_seconds_of_real_time()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("OpenAdEnableInLoading", 1);
        var (world, host) = Launch(store);
        world.Time.TimeScale = 0.5f; // real time, not game time, decides the request
        while (world.Time.UnscaledNow < 4.48) host.Step();
        Assert.Equal(0, AppOpenManager.ShowRequests);
        host.Step(); // the frame that reaches 4.5 s
        Assert.Equal(4.5, world.Time.UnscaledNow, 3);
        Assert.Equal(1, AppOpenManager.ShowRequests);
        Assert.Equal("StartScene", world.Scenes.ActiveName); // the cover runs on game time: still darkening
    }

    [Fact]
    public void The_launch_shows_the_title_card_and_a_moving_loading_indicator_under_the_cover()
    {
        var (world, host) = Launch(new MemoryKeyValueStore());
        RunTo(host, world, 1.0);
        var canvas = world.Find("StartCanvas")!.Transform;
        // The cover is the last child, so it darkens the card and what loads comes out of black.
        Assert.Equal("BlackImg", canvas.Children[^1].GameObject.Name);
        var card = world.Find("StartCanvas/TitleCard")!;
        Assert.True(card.ActiveInHierarchy);
        Assert.Equal("TWIN LANES", card.Find("Title")!.GetComponent<Engine.UI.Text>()!.Value);
        Assert.Equal(1f, card.GetComponent<Engine.UI.Image>()!.Color.A);

        var dots = card.GetComponentInChildren<LoadingDots>()!.Dots;
        var scales = new List<float[]>();
        for (int i = 0; i < 6; i++)
        {
            scales.Add(dots.Select(d => d.LocalScale.X).ToArray());
            host.StepFrames(9); // 0.15 s: a sixth of the swell's round
        }
        // The dots swell in turn: at every moment they differ, and each one both grows and shrinks.
        Assert.All(scales, s => Assert.True(s.Distinct().Count() > 1));
        for (int d = 0; d < dots.Count; d++)
            Assert.True(scales.Max(s => s[d]) - scales.Min(s => s[d]) > 0.2f, $"dot {d} does not move");
    }
}

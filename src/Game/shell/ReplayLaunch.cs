using Engine;
using Game.App;
using Game.UI;
using Game.UI.Screens;

namespace Game.Shell;

/// <summary>
/// <c>--replay FILE</c> in the window: the game starts as usual, and once the start screen shows,
/// the replay plays; leaving it goes to the start screen.
/// </summary>
public sealed class ReplayLaunch : Component
{
    private string _path = "";
    private ReplayWatch _watch = null!;
    private IPanelAccess _panels = null!;

    /// <summary>Adds the launch of <paramref name="path"/> to the main scene being built.</summary>
    public static void Add(Scene scene, string path)
    {
        var launch = scene.World.CreateObject("ReplayLaunch").AddComponent<ReplayLaunch>();
        launch._path = path;
        launch._watch = ReplayWatch.Of(scene.World);
        launch._panels = UIManager.Access;
    }

    protected override void OnFrame()
    {
        if (!_panels.IsUIActiveByTag(UITagType.UIStart)) return;
        _watch.Watch(_path, UITagType.UIStart);
        World.Destroy(GameObject);
    }
}

/// <summary>The replay the command line asked to watch in the window, for the main scene to play.</summary>
public sealed class ReplayToWatch
{
    public string? Path { get; set; }

    public static ReplayToWatch Of(World world) => world.Module(static _ => new ReplayToWatch());
}

using Game.App;

namespace Game.Tests.Architecture;

/// <summary>The game's folders form layers: no folder reaches back to one that uses it.</summary>
public class FolderCycleTests
{
    /// <summary>
    /// Built on first use and shared, since the tests just read it.
    /// </summary>
    private static readonly Lazy<FolderGraph> Graph = new(() =>
        FolderGraph.Read(typeof(GameRoot).Assembly, Path.Combine(RepoRoot(), "src", "Game")));

    private static readonly Lazy<FolderGraph> EngineGraph = new(() =>
        FolderGraph.ReadByTypes(typeof(Engine.World).Assembly, Path.Combine(RepoRoot(), "src", "Engine")));

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "TwinLanes.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("checkout not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void No_cycle_between_the_game_folders() => AssertNoCycle(Graph.Value);

    // The engine's Core (the world, its objects, components, scenes and routines) is what every
    // engine folder builds on; the folders above it attach their parts to a world as modules made
    // on first use (the scene manager, the resources, the overlays, HTTP), and Core reaches them
    // only through its own small interfaces (ISceneLoads, IParentChanges, IDevice).
    [Fact]
    public void No_cycle_between_the_engine_folders() => AssertNoCycle(EngineGraph.Value);

    private static void AssertNoCycle(FolderGraph g)
    {
        Assert.Empty(g.Strays);
        var cycles = g.Cycles();
        Assert.True(cycles.Count == 0, "folder cycles:\n" + string.Join("\n", cycles.Select(c => string.Join(" → ", c) + "\n" + g.Describe(c))));
    }

    [Fact]
    public void The_foundation_uses_no_other_game_folder()
    {
        var g = Graph.Value;
        Assert.Equal("app", g.FolderOf["Game.App"]);
        // A folder without outgoing edges has no entry, hence the empty fallback.
        var uses = g.Uses.GetValueOrDefault("app") ?? new Dictionary<string, string>();
        Assert.True(uses.Count == 0, "app/ uses: " + string.Join("; ", uses.Select(e => $"{e.Key} ({e.Value})")));
    }

    [Fact]
    public void The_graph_sees_uses_in_method_bodies_and_lambdas()
    {
        var g = Graph.Value;
        // The composition root binds the run (a lambda's body); the screens hand results through the ports.
        Assert.Contains("core/Run", g.Uses["shell"].Keys);
        Assert.Contains("ports", g.Uses["ui/screens"].Keys);
        Assert.Contains("app", g.Uses["core/Run"].Keys);
        Assert.Contains("core/Cars", g.Uses["core/Run"].Keys);
    }

    [Fact]
    public void The_engine_graph_places_every_type_it_sees()
    {
        var g = EngineGraph.Value;
        // Nested and generic types go by their outermost declaration.
        Assert.Equal("Core", g.FolderOfType["Engine.World"]);
        Assert.Equal("Physics", g.FolderOfType["Engine.PhysicsWorld"]);
        Assert.Contains("Core", g.Uses["Physics"].Keys);
        var unplaced = typeof(Engine.World).Assembly.GetTypes()
            .Where(t => t.DeclaringType == null && t.Namespace is "Engine" or "Engine.UI" && !t.Name.StartsWith('<'))
            .Select(t => t.Namespace + "." + (t.Name.IndexOf('`') is var i and >= 0 ? t.Name[..i] : t.Name))
            .Where(n => !g.FolderOfType.ContainsKey(n))
            .ToList();
        Assert.True(unplaced.Count == 0, "types no engine file declares: " + string.Join(", ", unplaced));
    }
}

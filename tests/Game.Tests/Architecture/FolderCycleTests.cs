using Game.App;

namespace Game.Tests.Architecture;

/// <summary>The game's folders form layers: no folder reaches back to one that uses it.</summary>
public class FolderCycleTests
{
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

    // The engine's Core (the world, its objects and components) is both what every engine folder
    // builds on and what holds them all (a world owns its scenes, routines, resources, renderers),
    // These edges close
    // cycles today; any other edge that closes one fails, and so does an edge of this list once
    // it is gone, so the list only shrinks.
    private static readonly (string From, string To)[] EngineEdgesStillToUntangle =
    [
        ("Core", "Platform"),
    ];

    [Fact]
    public void No_cycle_between_the_engine_folders_beyond_the_known_ones()
    {
        var g = EngineGraph.Value;
        var gone = EngineEdgesStillToUntangle.Where(e => !g.Uses.GetValueOrDefault(e.From, []).ContainsKey(e.To)).ToList();
        Assert.True(gone.Count == 0, "no longer used, take off the list: " + string.Join(", ", gone));
        AssertNoCycle(g.Without(EngineEdgesStillToUntangle));
    }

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

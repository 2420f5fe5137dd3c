/*
 * Builds a dependency graph of the game assembly and its source folders, then asserts that the
 * folders have no cycles and that "app" depends on no other game folder. The last test guards the
 * other two: it expects known edges, so a scanner that finds nothing cannot pass.
 */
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

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "TwinLanes.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("checkout not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void No_cycle_between_the_game_folders()
    {
        var g = Graph.Value;
        // A namespace spread over two folders is mapped to one of them, which would make the edges
        // below unreliable.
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
        Assert.Contains("core", g.Uses["shell"].Keys);
        Assert.Contains("ports", g.Uses["ui/screens"].Keys);
        Assert.Contains("app", g.Uses["core"].Keys);
    }
}

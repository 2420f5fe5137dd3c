/*
 * Checks where DataFolder puts a game's files, either spread over the user's base directories by
 * ForUser or kept in one folder by the constructor. Paths are built under a random temp folder and
 * compared as strings, with the environment passed in as a dictionary. PathFor is then asked to
 * map relative names into those folders and to refuse names that lead out.
 */
namespace Engine.Tests.Platform;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"data-folder-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private Dictionary<string, string?> Env(params (string Key, string? Value)[] vars)
    {
        // HOME goes in first, so a test's own value for it would win; a null value stays in the
        // dictionary as a key.
        var env = new Dictionary<string, string?> { ["HOME"] = Path.Combine(_dir, "home") };
        foreach (var (k, v) in vars) env[k] = v;
        return env;
    }

    [Theory]
    // Unset, empty or relative: the default under the home folder, as the base directory rules say.
    [InlineData(null, "home/.local/share/game", "home/.config/game", "home/.local/state/game", "home/.cache/game")]
    [InlineData("", "home/.local/share/game", "home/.config/game", "home/.local/state/game", "home/.cache/game")]
    [InlineData("relative/x", "home/.local/share/game", "home/.config/game", "home/.local/state/game", "home/.cache/game")]
    [InlineData("/", "xdg/data/game", "xdg/config/game", "xdg/state/game", "xdg/cache/game")]
    public void The_users_folders_follow_the_xdg_variables(string? set, string data, string config, string state, string cache)
    {
        // "/" is a marker, not a path: it gives each variable its own absolute folder, such as
        // xdg/data under the temp folder. Other values pass unchanged to all four variables.
        string? V(string name) => set == "/" ? Path.Combine(_dir, "xdg", name) : set;
        var f = DataFolder.ForUser("game", Env(("XDG_DATA_HOME", V("data")), ("XDG_CONFIG_HOME", V("config")), ("XDG_STATE_HOME", V("state")), ("XDG_CACHE_HOME", V("cache"))));
        Assert.Equal(
            new[] { data, config, state, cache, state + "/logs" }.Select(p => Path.Combine(_dir, p)),
            new[] { f.Root, f.Config, f.State, f.Cache, f.Logs });
        Assert.False(f.OneFolder);
        // A leading "cache/" selects the cache folder and is dropped, while other names fall under
        // Root.
        Assert.Equal(Path.Combine(_dir, cache, "promotion", "a.png"), f.PathFor("cache/promotion/a.png"));
        Assert.Equal(Path.Combine(_dir, data, "analytics"), f.PathFor("analytics"));
    }

    [Fact]
    public void A_folder_given_by_hand_keeps_everything_in_it()
    {
        var f = new DataFolder(Path.Combine(_dir, "one"));
        var root = Path.Combine(_dir, "one");
        Assert.True(f.OneFolder);
        Assert.Equal(new[] { root, root, root, Path.Combine(root, "cache"), Path.Combine(root, "logs") }, new[] { f.Root, f.Config, f.State, f.Cache, f.Logs });
        Assert.Equal(Path.Combine(root, "cache", "CarTexture"), f.PathFor("cache/CarTexture"));
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../outside")]
    [InlineData("cache/../../outside")]
    [InlineData(".")]
    [InlineData("")]
    public void A_path_that_leaves_its_folder_is_refused(string relative)
    {
        // "." and "" name the folder itself, and they are refused too.
        var f = DataFolder.ForUser("game", Env(("XDG_CACHE_HOME", Path.Combine(_dir, "c"))));
        Assert.Throws<ArgumentException>(() => f.PathFor(relative));
    }
}

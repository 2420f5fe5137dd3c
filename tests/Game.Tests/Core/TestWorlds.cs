using Engine;
using Game.App;
using Game.Shell;

namespace Game.Tests.Core;

/// <summary>A fresh game world with a captured log, the foundation's hooks bound as the game binds them, and the shipped resources when asked.</summary>
internal static class TestWorlds
{
    public static World Begin(out CaptureLogSink log, bool shippedResources = false, IKeyValueStore? store = null, Settings? settings = null)
    {
        log = new CaptureLogSink();
        var world = new World(new WorldOptions
        {
            Log = new Logger(log),
            ResourceFolder = shippedResources ? ShippedResources() : null,
            Store = store,
            Settings = settings,
        });
        GameRoot.Begin(world);
        GameBindings.BindHooks(world);
        return world;
    }

    public static void Text(this World world, string path, string text) => world.Resources.Register(TextAsset.FromText(path, text));

    /// <summary>The Resources folder copied next to the tests, or the checkout's when run from elsewhere.</summary>
    public static string ShippedResources()
    {
        var copied = Path.Combine(AppContext.BaseDirectory, "Resources");
        if (Directory.Exists(Path.Combine(copied, "Data", "Levels"))) return copied;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "TwinLanes.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? ".", "src", "Game", "Resources");
    }
}

/*
 * Assembles a World for one test from caller-chosen settings, a scripted device, a capturing log
 * and an optional temporary data folder. Disposing it ends the World first and then removes the
 * folder.
 */
using System.Globalization;
using Engine;

namespace Services.Tests;

/// <summary>A world with a throwaway data folder, captured log and settings the test chooses.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(Action<Settings>? settings = null, bool withDataFolder = true)
    {
        var s = new Settings();
        settings?.Invoke(s);
        Settings = s;
        Data = withDataFolder ? DataFolder.CreateTemporary("services-test") : null;
        // Log and Device are ready here because property initializers run before the constructor
        // body.
        World = new World(new WorldOptions { Log = new Logger(Log), Settings = s, Device = Device, DataFolder = Data });
    }

    public World World { get; }
    public Settings Settings { get; }
    public DataFolder? Data { get; }
    public ScriptedDevice Device { get; } = new();
    public CaptureLogSink Log { get; } = new();

    public void Dispose()
    {
        // The World goes first so its folder is deleted only after it has shut down.
        World.Dispose();
        if (Data != null)
        {
            try { Directory.Delete(Data.Root, recursive: true); }
            catch (IOException) { /* left in temp */ }
        }
    }
}

/*
 * Registers itself with its world's GameContext on creation and unregisters on destruction, so
 * Instance finds it in the current game world or gives null; the connect, logging and pause
 * methods have empty bodies.
 */
using Engine;
using Game.App;
using Services.Analytics;

namespace Game.Analytics;

/// <summary>An attribution sink that does nothing.</summary>
public sealed class TenjinMgr : Component
{
    public static TenjinMgr? Instance => GameContext.Find<TenjinMgr>();

    protected override void OnCreate() => GameContext.Of(World).Register(this);

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    public void TenjinConnect() { }
    public void LogEvent(string name) { }
    public void LogEvent(string name, string value) { }
    protected override void OnAppPause(bool paused) { }
}

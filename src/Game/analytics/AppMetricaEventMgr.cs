/*
 * Sends events to the revenue service of the component's world: creation registers the component
 * in the game context, each static call looks it up there, and destruction unregisters it.
 */
using Engine;
using Game.App;
using Services.Analytics;

namespace Game.Analytics;

/// <summary>The revenue analytics sink ("am_"): a scene component; without it events are dropped with an error line.</summary>
public sealed class AppMetricaEventMgr : Component
{
    public static AppMetricaEventMgr? Instance => GameContext.Find<AppMetricaEventMgr>();

    /// <summary>
    /// Gives null for a component that is still registered but no longer exists, so the static
    /// calls log an error instead of using its world.
    /// </summary>
    private static AppMetricaEventMgr? Live => Instance is { Exists: true } i ? i : null;

    protected override void OnCreate() => GameContext.Of(World).Register(this);

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    public static void StaticLogEvent(string name)
    {
        if (Live is { } i) i.LogEvent(name);
        else GameRoot.World.Log.Error("AppMetricaEventMgr not inited!");
    }

    public static void StaticLogEvent(string name, string paramName, string value)
    {
        if (Live is { } i) i.LogEvent(name, paramName, value);
        else GameRoot.World.Log.Error("AppMetricaEventMgr not inited!");
    }

    /// <summary>
    /// Calls the revenue service directly, since no instance overload takes a ready-made parameter.
    /// </summary>
    public static void StaticLogEvent(string name, AnalyticsParameter parameter)
    {
        if (Live is { } i) AnalyticsServices.Of(i.World).Revenue.LogEvent(name, parameter);
        else GameRoot.World.Log.Error("AppMetricaEventMgr not inited!");
    }

    public void LogEvent(string name) => AnalyticsServices.Of(World).Revenue.LogEvent(name);

    /// <summary>
    /// Packs the name and value into one text parameter before handing them to the service.
    /// </summary>
    public void LogEvent(string name, string paramName, string value) =>
        AnalyticsServices.Of(World).Revenue.LogEvent(name, AnalyticsParameter.Text(paramName, value));
}

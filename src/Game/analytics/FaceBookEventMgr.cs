using Engine;
using Game.App;
using Services.Analytics;

namespace Game.Analytics;

/// <summary>The social app-events sink ("fbk_"): events go out only once that service is initialised.</summary>
public sealed class FaceBookEventMgr
{
    public static FaceBookEventMgr Instance => GameRoot.Singleton<FaceBookEventMgr>();

    private static SocialEventsService Service => AnalyticsServices.Of(GameRoot.World).Social;

    public void LogEvent(string name)
    {
        if (Service.IsInitialized) Service.LogAppEvent(name);
    }

    public void LogEvent(string name, float value)
    {
        if (Service.IsInitialized) Service.LogAppEvent(name, value);
    }
}

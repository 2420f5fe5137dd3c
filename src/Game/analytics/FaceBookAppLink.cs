using Engine;
using Game.App;
using Services.Analytics;

namespace Game.Analytics;

/// <summary>Starts the social app-events service when its scene starts and reports the app's activation.</summary>
public sealed class FaceBookAppLink : Component
{
    public bool CalledFaceBookInited { get; private set; }

    protected override void OnStart()
    {
        InitFaceBook();
        CalledFaceBookInited = true;
    }

    public void InitFaceBook()
    {
        var social = AnalyticsServices.Of(World).Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        social.Init(() =>
        {
            social.ActivateApp();
            social.FetchDeferredAppLink(_ => { });
        });
    }
}

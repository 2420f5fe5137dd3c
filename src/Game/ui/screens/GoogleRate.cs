using Engine;
using Game.App;
using Services.Platform;

namespace Game.UI.Screens;

/// <summary>Runs the two-step review flow and marks the player as rated when it completes without error.</summary>
public sealed class GoogleRate : Component
{
    public static GoogleRate? Instance => GameContext.Find<GoogleRate>();

    /// <summary>The review service; the store-page stand-in unless a test sets another.</summary>
    public IReviewService? Service { get; set; }

    private PlayerPrefsManager _prefs = null!;

    protected override void OnCreate()
    {
        _prefs = GameContext.Of(World).Singleton<PlayerPrefsManager>();
        GameContext.Of(World).Register(this);
    }

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    public void OpenReview() => StartRoutine(Review());

    private IEnumerator<object?> Review()
    {
        var service = Service ??= new StorePageReviewService(World);
        var request = service.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewError.None)
        {
            World.Log.Error($"requestFlowOperation:{(int)request.Error}");
            yield break;
        }
        var launch = service.LaunchReviewFlow();
        yield return launch;
        if (launch.Error != ReviewError.None)
        {
            World.Log.Error($"launchReviewFlow:{(int)launch.Error}");
            yield break;
        }
        _prefs.Rated = 1;
    }
}

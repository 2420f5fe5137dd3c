using Engine;
using Game.App;
using Services.Platform;

namespace Game.UI.Screens;

/// <summary>Error codes of a review request or launch; 0 is success.</summary>
public enum ReviewError
{
    None = 0,
    /// <summary>The review service is switched off by the setting "review.service".</summary>
    ServiceUnavailable = 1,
    /// <summary>The store page could not be opened (no browser could be started, or a bad address).</summary>
    NoBrowser = 2,
}

/// <summary>One step of the review flow, finished on a later frame.</summary>
public sealed class ReviewOperation : IAsyncOperation
{
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
    public ReviewError Error { get; internal set; }
}

/// <summary>
/// The store's in-app review service as the desktop offers it: requesting a flow succeeds unless
/// the setting "review.service" is "off"; launching it opens this app's store page in the browser
/// and fails with <see cref="ReviewError.NoBrowser"/> when the page cannot be opened.
/// </summary>
public interface IReviewService
{
    ReviewOperation RequestReviewFlow();
    ReviewOperation LaunchReviewFlow();
}

/// <summary>The desktop's review stand-in on the platform helper's store-page call.</summary>
public sealed class StorePageReviewService(World world) : IReviewService
{
    public ReviewOperation RequestReviewFlow()
    {
        bool on = !world.Settings.Get("review.service", "storePage").Equals("off", StringComparison.OrdinalIgnoreCase);
        return new ReviewOperation { IsDone = true, Error = on ? ReviewError.None : ReviewError.ServiceUnavailable };
    }

    public ReviewOperation LaunchReviewFlow()
    {
        bool opened = DesktopAndroidBase.Of(world).OpenStorePage(world.Device.PackageId, true);
        return new ReviewOperation { IsDone = true, Error = opened ? ReviewError.None : ReviewError.NoBrowser };
    }
}

/// <summary>Runs the two-step review flow and marks the player as rated when it completes without error.</summary>
public sealed class GoogleRate : Component
{
    public static GoogleRate? Instance => GameContext.Find<GoogleRate>();

    /// <summary>The review service; the store-page stand-in unless a test sets another.</summary>
    public IReviewService? Service { get; set; }

    protected override void OnCreate() => GameContext.Of(World).Register(this);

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
        PlayerPrefsManager.Instance().Rated = 1;
    }
}

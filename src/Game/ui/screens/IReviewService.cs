using Engine;
using Game.App;
using Services.Platform;

namespace Game.UI.Screens;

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

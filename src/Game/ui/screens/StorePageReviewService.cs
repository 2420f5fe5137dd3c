/*
 * Answers both steps of the review flow with operations already done on return: the request checks
 * a setting, the launch opens the store page.
 */
using Engine;
using Game.App;
using Services.Platform;

namespace Game.UI.Screens;

/// <summary>The desktop's review stand-in on the platform helper's store-page call.</summary>
public sealed class StorePageReviewService(World world) : IReviewService
{
    public ReviewOperation RequestReviewFlow()
    {
        // Only the value "off", in any letter case, refuses the request; "storePage" is the
        // fallback value.
        bool on = !world.Settings.Get("review.service", "storePage").Equals("off", StringComparison.OrdinalIgnoreCase);
        return new ReviewOperation { IsDone = true, Error = on ? ReviewError.None : ReviewError.ServiceUnavailable };
    }

    public ReviewOperation LaunchReviewFlow()
    {
        bool opened = DesktopAndroidBase.Of(world).OpenStorePage(world.Device.PackageId, true);
        return new ReviewOperation { IsDone = true, Error = opened ? ReviewError.None : ReviewError.NoBrowser };
    }
}

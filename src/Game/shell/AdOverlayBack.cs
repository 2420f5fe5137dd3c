using Engine;
using Game.UI;
using Services.Ads;

namespace Game.Shell;

/// <summary>The desktop ad network's full-screen ad as the navigator sees it: the back key closes it once its close button shows.</summary>
public sealed class AdOverlayBack(AdOverlay overlay) : INavigationOverlay
{
    public bool IsShowing => overlay.FullScreen != null;

    public bool TryClose() => overlay.Close();

    /// <summary>Registers the world's ad overlay with its navigator (once per world).</summary>
    public static void Install(World world)
    {
        var back = world.Module(w => new AdOverlayBack(DesktopAdNetwork.Of(w).Overlay));
        UINavigator.Of(world).AddOverlay(back);
    }
}

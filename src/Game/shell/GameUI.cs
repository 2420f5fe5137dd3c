using Engine;
using Engine.UI;
using Game.App;
using Game.UI;
using Game.UI.Screens;

namespace Game.Shell;

/// <summary>The objects of the main scene's UI, made by <see cref="GameUI.Install"/>.</summary>
public sealed record GameUIParts(GameObject TopRoot, Canvas Canvas, UIManager Manager, UIMaskManager Masks,
    RateMgr Rate, GoogleRate Review);

/// <summary>Sets up the UI of the main scene: the UI root, the panel canvas, the input mask, the panel manager and the rate prompt's managers.</summary>
public static class GameUI
{
    /// <summary>Sort order of the panel canvas; the mask canvas sits above it.</summary>
    public const int CanvasOrder = 0;

    /// <summary>
    /// Builds the UI root with its canvas and managers. With <paramref name="showPreUI"/> the start
    /// screen opens on the first frame. The app shell's no-network watcher is bound to the panel manager.
    /// </summary>
    public static GameUIParts Install(World world, bool showPreUI = true, ICanvasCamera? camera = null)
    {
        // The game's panels, by tag, and their templates.
        foreach (var (tag, make) in ScreenCatalog.Factories()) UIManager.SetFactory(tag, make, keepExisting: true);
        ScreenCatalog.RegisterTemplates(world);
        var top = world.CreateObject("UIRoot");
        // Authored fields are in place before the managers' creation hooks run, as in a scene file.
        top.SetActive(false);
        var canvasGo = world.CreateObject("Canvas", top.Transform);
        canvasGo.AddComponent<RectTransform>();
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortOrder = CanvasOrder;
        canvas.WorldCamera = camera;

        var maskGo = world.CreateObject("MaskCanvas", top.Transform);
        maskGo.AddComponent<RectTransform>();
        var maskCanvas = maskGo.AddComponent<Canvas>();
        maskCanvas.SortOrder = CanvasOrder + 100;
        var blocker = ScreenBlocker.Create(maskCanvas, "UIMask");

        var masks = top.AddComponent<UIMaskManager>();
        masks.MaskObj = blocker.GameObject;
        var manager = top.AddComponent<UIManager>();
        manager.TopRoot = top;
        manager.Target2DCanvas = canvasGo;
        manager.ShowCamera = camera;
        manager.ShowPreUI = showPreUI;
        var rate = top.AddComponent<RateMgr>();
        var review = top.AddComponent<GoogleRate>();
        top.SetActive(true);
        // Keys and the gamepad in the panels, with a focus ring drawn above them (below the input mask).
        UINavigator.Of(world).MakeRing(top.Transform, CanvasOrder + 50);
        AdOverlayBack.Install(world);
        Ads.CrossPromotion.PromotionViews.Install(world, canvas.Rect);
        return new GameUIParts(top, canvas, manager, masks, rate, review);
    }
}

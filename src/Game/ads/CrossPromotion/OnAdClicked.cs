using Engine;

namespace Game.Ads.CrossPromotion;

/// <summary>A button that opens the store page of one fixed package (another app of the studio by default).</summary>
public sealed class OnAdClicked : Component
{
    public string GamePkg = "com.Tolvane.Brimwick";

    protected override void OnStart() => Game.UI.UIEventManager.Get(GameObject).OnClick = _ =>
    {
        if (GamePkg.Length > 0) StorePages.Open(GamePkg);
    };
}

using Engine;
using Game.Shell;
using Game.UI;

namespace Game.Tests.Ads;

/// <summary>The back key and a full-screen ad: it closes the ad once the ad's close button shows, and never reaches the panels below.</summary>
public sealed class AdBackKeyTests : IDisposable
{
    private readonly AdsFixture _ads = new();

    public void Dispose() => _ads.Dispose();

    [Fact]
    public void Escape_closes_an_interstitial_only_once_its_close_button_shows()
    {
        AdOverlayBack.Install(_ads.World);
        Assert.True(Game.Ads.AppLovinAdMgr.Instance.ShowInterstitial());
        _ads.Game.Host.Step();
        Assert.NotNull(_ads.Showing);

        _ads.Game.Host.PressKey(Key.Escape);
        _ads.Game.Host.Step();
        Assert.NotNull(_ads.Showing); // the close button is not up yet
        Assert.True(_ads.World.Input.BackConsumed); // and the key went nowhere else

        _ads.Seconds(_ads.Network.CloseAfterSeconds + 0.05);
        _ads.Game.Host.PressButton(GamepadButton.East);
        _ads.Game.Host.Step();
        Assert.Null(_ads.Showing);
    }
}

using Engine;
using Game.App;
using Engine.UI;
using Game.Analytics;

namespace Game.Ads;

/// <summary>
/// A button that offers a rewarded ad: on a tap, when a rewarded ad is loaded and the ads switch
/// "cfg_ads_enable" is exactly 1, it asks the adapter to show one and passes the reward on.
/// </summary>
public class RewardBase : Component
{
    /// <summary>True: the object's own button gives the tap; false: its UI event forwarder does.</summary>
    public bool IsButtonSelf;

    public bool RewardAdReady { get; protected set; }
    public Action? ClickDelegate { get; set; }
    public Action? RewardDelegate { get; set; }

    // Taken from the world at first need (a subclass's step may ask before this starts): the ad
    // network's adapter and the remote switches.
    private AppLovinAdMgr? _adapter;
    private RemoteConfigMgr? _remote;
    private AppLovinAdMgr Adapter => _adapter ??= GameContext.Of(World).Singleton<AppLovinAdMgr>();
    private RemoteConfigMgr Remote => _remote ??= GameContext.Of(World).Singleton<RemoteConfigMgr>();

    protected override void OnStart()
    {
        if (IsButtonSelf && GameObject.GetComponent<Button>() is { } button) button.Clicked += _ => OnClick(GameObject);
        else Game.UI.UIEventManager.Get(GameObject).OnClick = OnClick;
    }

    /// <summary>A rewarded ad is loaded and the ads switch is exactly 1.</summary>
    public static bool IsRewardAdReady() =>
        AppLovinAdMgr.Instance.IsRewardVideoReady() && RemoteConfigMgr.Instance().ShowRewardAdRemoteConfig() == 1;

    /// <summary><see cref="IsRewardAdReady"/> through what this button resolved.</summary>
    protected bool RewardAdLoaded() => Adapter.IsRewardVideoReady() && Remote.ShowRewardAdRemoteConfig() == 1;

    public virtual void OnClick(GameObject obj)
    {
        ClickDelegate?.Invoke();
        if (!RewardAdLoaded()) return;
        Adapter.EventRewarded = RewardDelegate;
        Adapter.ShowRewardedAd();
    }

    public virtual void SetRewardBtnEnable() { }
    public virtual void SetRewardBtnDisable() { }
}

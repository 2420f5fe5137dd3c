using Engine;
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

    protected override void OnStart()
    {
        if (IsButtonSelf && GameObject.GetComponent<Button>() is { } button) button.Clicked += _ => OnClick(GameObject);
        else Game.UI.UIEventManager.Get(GameObject).OnClick = OnClick;
    }

    /// <summary>A rewarded ad is loaded and the ads switch is exactly 1.</summary>
    public static bool IsRewardAdReady() =>
        AppLovinAdMgr.Instance.IsRewardVideoReady() && RemoteConfigMgr.Instance().ShowRewardAdRemoteConfig() == 1;

    public virtual void OnClick(GameObject obj)
    {
        ClickDelegate?.Invoke();
        if (!IsRewardAdReady()) return;
        AppLovinAdMgr.Instance.EventRewarded = RewardDelegate;
        AppLovinAdMgr.Instance.ShowRewardedAd();
    }

    public virtual void SetRewardBtnEnable() { }
    public virtual void SetRewardBtnDisable() { }
}

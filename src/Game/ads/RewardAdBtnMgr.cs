using Engine;
using Game.App;
using Game.UI;

namespace Game.Ads;

/// <summary>
/// The full reward button: loading dots while no rewarded ad is available (checked about once a
/// second, in the physics step), then active; a tap asks the scheduler for the rewarded ad and the
/// close puts the button back to waiting.
/// </summary>
public sealed class RewardAdBtnMgr : RewardBase
{
    /// <summary>Check again at the next physics step (anything above 1 s does).</summary>
    public const float CheckAtOnce = 1.5f;

    public DotAnimation? DotAnimation;
    public float JudgeSpaceTime { get; private set; }

    public Action? ShowDelegate { get; set; }
    public Action? LoadedDelegate { get; set; }
    public Action? CloseDelegate { get; set; }

    /// <summary>Asked on a tap after <see cref="RewardBase.ClickDelegate"/>; false cancels the request.</summary>
    public Func<bool>? TryClickDelegate { get; set; }

    protected override void OnEnable() => JudgeSpaceTime = CheckAtOnce;

    protected override void OnFixedStep()
    {
        if (RewardAdReady) return;
        JudgeSpaceTime += World.Time.DeltaTime;
        if (JudgeSpaceTime <= 1f) return;
        if (RewardAdLoaded())
        {
            DotAnimation?.Hide();
            RewardAdReady = true;
            LoadedDelegate?.Invoke();
        }
        JudgeSpaceTime = 0f;
    }

    public override void OnClick(GameObject obj)
    {
        if (!RewardAdReady) return;
        ClickDelegate?.Invoke();
        if (TryClickDelegate != null && !TryClickDelegate()) return;
        GameContext.Of(World).Get<AdsShowManager>()?.ShowReward(ShowDelegate, CloseAct, RewardDelegate);
    }

    public void CloseAct()
    {
        ResetBtn();
        CloseDelegate?.Invoke();
    }

    public void ResetBtn()
    {
        RewardAdReady = false;
        DotAnimation?.Show();
        JudgeSpaceTime = CheckAtOnce;
    }

    public override void SetRewardBtnEnable() => ResetBtn();

    public override void SetRewardBtnDisable() => DotAnimation?.Show();
}

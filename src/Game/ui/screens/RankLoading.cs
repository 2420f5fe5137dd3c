using System.Globalization;
using Engine;
using Engine.UI;
using Game.Rank;

namespace Game.UI.Screens;

/// <summary>
/// The rank screen's loading indicator: counts down from 10 seconds and, every 10 seconds while the
/// rank server client is idle, repeats the outstanding request.
/// </summary>
public sealed class RankLoading : Component
{
    public const float RetrySeconds = 10f;

    public Text? LoadingText;
    public GameObject? LoadFailedTip;
    public float PassedTime;
    public int DotCount = 3;
    public static readonly string[] DotsStr = ["", ".", "..", "..."];

    /// <summary>The request to repeat; forgotten on reset and whenever the indicator is switched off.</summary>
    public Action? ReDoAct;

    public void ResetLoading()
    {
        DotCount = 3;
        PassedTime = 0f;
        LoadFailedTip?.SetActive(false);
        if (LoadingText != null) LoadingText.Value = "Loading(" + ((int)RetrySeconds).ToString(CultureInfo.InvariantCulture) + "s)" + "...";
        ReDoAct = null;
    }

    protected override void OnCopied(Component original) => ReDoAct = null;

    protected override void OnEnable()
    {
        PassedTime = 0f;
        LoadFailedTip?.SetActive(false);
        ReDoAct = null;
    }

    protected override void OnDisable() => ReDoAct = null;

    protected override void OnFrame()
    {
        PassedTime += World.Time.DeltaTime;
        if (PassedTime >= RetrySeconds)
        {
            if (MySqlConnectMgr.Instance.Closed) ReDoAct?.Invoke();
            PassedTime = 0f;
            return;
        }
        if (LoadingText == null) return;
        int left = (int)RetrySeconds - (int)PassedTime;
        LoadingText.Value = I18n.LanguageMgr.Instance().GetLanguageStrByEnglishStr("Loading") + "(" + left.ToString(CultureInfo.InvariantCulture) + "s)"
            + DotsStr[Math.Clamp(DotCount, 0, DotsStr.Length - 1)];
    }
}

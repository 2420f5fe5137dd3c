using System.Globalization;
using Engine;
using Game.App;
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

    // Taken at the first frame that needs them, as the slot may be made before the rank client is.
    private GameContext _context = null!;
    private MySqlConnectMgr? _rank;
    private I18n.LanguageMgr? _language;

    protected override void OnCreate() => _context = GameContext.Of(World);

    protected override void OnFrame()
    {
        PassedTime += World.Time.DeltaTime;
        if (PassedTime >= RetrySeconds)
        {
            if ((_rank ??= _context.Singleton<MySqlConnectMgr>()).Closed) ReDoAct?.Invoke();
            PassedTime = 0f;
            return;
        }
        if (LoadingText == null) return;
        int left = (int)RetrySeconds - (int)PassedTime;
        LoadingText.Value = (_language ??= _context.Singleton<I18n.LanguageMgr>()).GetLanguageStrByEnglishStr("Loading") + "(" + left.ToString(CultureInfo.InvariantCulture) + "s)"
            + DotsStr[Math.Clamp(DotCount, 0, DotsStr.Length - 1)];
    }
}

using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.App;

namespace Game.UI.Screens;

/// <summary>The near-miss pop-up of the in-run screen: a perfect or unbelievable badge with the combo count and the fuel bonus.</summary>
public sealed class PlayRate : Component
{
    public RectTransform? RateRoot;

    /// <summary>Index 0 the perfect badge, 1 the unbelievable badge.</summary>
    public GameObject[] RateTrfs = [];

    public Text? ComboText;
    public Text? ScoreText;
    public GameObject? OilTip;
    public Text? OilRateText;

    public Vector3 RootPosition;

    public GameObject? PreTrf;

    private bool _started;

    protected override void OnStart()
    {
        if (RateRoot != null) RootPosition = RateRoot.Transform.LocalPosition;
        _started = true;
    }

    private I18n.RightToLeftMirror? _mirror;

    protected override void OnEnable()
    {
        _mirror = GetComponentInParent<I18n.RightToLeftMirror>(includeInactive: true);
        ClearPreRate();
    }

    public void ClearPreRate()
    {
        if (PreTrf == null) return;
        PreTrf.SetActive(false);
        HideAllText();
    }

    public void HideAllText()
    {
        ScoreText?.GameObject.SetActive(false);
        ComboText?.GameObject.SetActive(false);
    }

    public void ShowRate(int rate)
    {
        GameContext.Of(World).Singleton<MusicManager>().PlayShotMusic("Perfect", 2f);
        if (RateRoot == null || rate < 0 || rate >= RateTrfs.Length) return;
        if (!_started)
        {
            RootPosition = RateRoot.Transform.LocalPosition;
            _started = true;
        }
        ClearPreRate();
        var badge = RateTrfs[rate];
        PreTrf = badge;
        badge.SetActive(true);

        var tw = Tweens.Of(World);
        var t = RateRoot.Transform;
        tw.KillTarget(t);
        t.LocalPosition = RootPosition - new Vector3(0, 200, 0);
        // It leaves towards where reading starts from: left, or right in Arabic and Hebrew.
        var away = new Vector3(_mirror?.Mirrored == true ? 500 : -500, 0, 0);
        tw.LocalMove(t, RootPosition, 0.35f).SetLink(GameObject).OnComplete(() =>
            tw.LocalMove(t, RootPosition + away, 0.5f).SetDelay(2f).SetLink(GameObject).OnComplete(() =>
            {
                badge.SetActive(false);
                PreTrf = null;
                HideAllText();
                // The fuel hint slid out with the badge; left on, it would stay half on screen.
                OilTip?.SetActive(false);
            }));
    }

    public void ShowOilInfo(float oilRate)
    {
        OilTip?.SetActive(oilRate > 0f);
        if (OilRateText != null)
            OilRateText.Value = "Fuel +" + FuelPercent(oilRate).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// The whole percent of a fuel bonus. The bonus is a sum of single-precision tunables
    /// (0.05 + 5 × 0.02 comes out as 0.14999999), so it is rounded to 1e-4 before the floor.
    /// </summary>
    public static int FuelPercent(float oilRate) => (int)Math.Floor(Math.Round(oilRate * 100.0, 2));

    public void ShowComboText(int comboCount)
    {
        if (ComboText == null) return;
        ComboText.Value = "Combo x" + comboCount.ToString(CultureInfo.InvariantCulture);
        ComboText.GameObject.SetActive(true);
    }

    public void ShowScoreText(int score)
    {
        if (score <= 0 || ScoreText == null) return;
        ScoreText.Value = "Score +" + score.ToString(CultureInfo.InvariantCulture);
        ScoreText.GameObject.SetActive(true);
    }
}

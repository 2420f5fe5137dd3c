using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.App;
using Game.Collection;
using Game.Ports;
using Game.Rank;

namespace Game.UI.Screens;

/// <summary>Whether rank rows show the distance or the level.</summary>
public enum RankType
{
    Distance = 0,
    Level = 1,
}

/// <summary>
/// One row of the rank list, made from "UIPrefab\RankItem": rank, flag, nickname and the weekly
/// score of one entry of <see cref="RankData.Instance"/>, the player's own row in gold, or the gap
/// row between the top block and the rows around the player.
/// </summary>
public sealed class RankItem : UIScrollComponent
{
    public const string TemplatePath = "UIPrefab\\RankItem";
    public const float Width = 940f, Height = 136f;

    private sealed class Shown
    {
        public RankType Type = RankType.Distance;
    }

    /// <summary>What every row of the current world shows, set by the rank screen for the list on display.</summary>
    public static RankType RankType
    {
        get => GameRoot.Singleton<Shown>().Type;
        set => GameRoot.Singleton<Shown>().Type = value;
    }

    public bool IsPlayerSelf { get; private set; }
    public bool SetedPlayerNickName { get; private set; }

    private GameObject _playerInfo = null!, _topTip = null!, _otherBG = null!, _selfBG = null!, _selfTip = null!;
    private Image _flag = null!;
    private Text _nickname = null!, _score = null!, _rank = null!;

    /// <summary>Creates the row under <paramref name="content"/> and binds its parts.</summary>
    public override void Load(RectTransform content)
    {
        LoadItem(TemplatePath, content);
        _playerInfo = UIObjects["PlayerInfo"];
        _topTip = UIObjects["TopTip"];
        _otherBG = UIObjects["OtherPlayerBG"];
        _selfBG = UIObjects["PlayerSelfBG"];
        _selfTip = UIObjects["SelfTip"];
        _flag = UIObjects["Country"].GetComponent<Image>()!;
        _nickname = UIObjects["Nickname"].GetComponent<Text>()!;
        _score = UIObjects["Score"].GetComponent<Text>()!;
        _rank = UIObjects["Rank"].GetComponent<Text>()!;
    }

    /// <summary>Places the row at <paramref name="position"/> to show entry <paramref name="ID"/>; refills it when asked.</summary>
    public override void RefleshItem(int ID, Vector3 position, bool refleshItem)
    {
        InitPosition(position);
        ItemID = ID;
        if (refleshItem) RefleshSelf();
    }

    /// <summary>"# 12", or "# 100+" past the fetched board.</summary>
    public static string RankText(int rank) => rank > RankData.FullBoard ? "# 100+" : "# " + rank.ToString(CultureInfo.InvariantCulture);

    /// <summary>The localised "Level", a space and the level ("Level 2", as the in-run screen reads), or whole metres and " m".</summary>
    public static string ScoreText(RankType type, HighestLevel entry) => type == RankType.Level
        ? I18n.LanguageMgr.Instance().GetLanguageStrByEnglishStr("Level") + " " + entry.Level.ToString(CultureInfo.InvariantCulture)
        : ((int)MathF.Truncate(entry.MaxDistance)).ToString(CultureInfo.InvariantCulture) + " m";

    public override void RefleshSelf()
    {
        var scores = RankData.Instance.RankScores;
        var entry = ItemID >= 0 && ItemID < scores.Count ? scores[ItemID] : null;
        _playerInfo.SetActive(entry != null);
        _topTip.SetActive(entry == null);
        IsPlayerSelf = false;
        SetedPlayerNickName = false;
        if (entry == null) return;
        _rank.Value = RankText(entry.PlayerRank);
        _score.Value = ScoreText(RankType, entry);
        _nickname.Value = entry.Nickname;
        _otherBG.SetActive(!entry.IsPlayerSelf);
        _selfBG.SetActive(entry.IsPlayerSelf);
        _selfTip.SetActive(entry.IsPlayerSelf);
        IsPlayerSelf = entry.IsPlayerSelf;
        _flag.Sprite = SpritesMgr.Instance.Flag(entry.County);
    }

    /// <summary>A nickname chosen while the board is on screen shows in the player's row at once.</summary>
    public override void OnUpdate()
    {
        if (!IsShow || !IsPlayerSelf || SetedPlayerNickName) return;
        var prefs = PlayerPrefsManager.Instance();
        if (prefs.SetedNickname != 1) return;
        _nickname.Value = prefs.PlayerNickname;
        SetedPlayerNickName = true;
    }

    /// <summary>The row template: the two backgrounds, the player info (rank, flag, nickname, score) and the gap row look.</summary>
    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        var root = k.Root;
        root.AnchorMin = root.AnchorMax = new Vector2(0.5f, 1f);
        root.Pivot = new Vector2(0.5f, 1f);
        root.SizeDelta = new Vector2(Width, Height);
        var size = new Vector2(Width, Height);
        k.Name(UIKit.Img(root, "OtherPlayerBG", k.Art.Card, UIPalette.CardInner, size, Vector2.Zero, sliced: true).GameObject);
        k.Name(UIKit.Img(root, "PlayerSelfBG", k.Art.Card, Color.FromHex("#FFE07A"), size, Vector2.Zero, sliced: true).GameObject);

        var info = k.Name(UIKit.Fill(root, "PlayerInfo"));
        var rank = k.Name(UIKit.Body(info, "Rank", "# 1", 50, new Vector2(170, 90), new Vector2(-365, 0)));
        rank.Wrap = false;
        var flag = k.Name(UIKit.Img(info, "Country", null, Color.White, new Vector2(96, 72), new Vector2(-220, 0)));
        var nick = k.Name(UIKit.Body(info, "Nickname", "Player", 46, new Vector2(280, 90), new Vector2(-5, 0)));
        nick.Alignment = TextAlign.Left;
        nick.Wrap = false;
        var recordLabel = k.Name(UIKit.Label(info, "ScoreBG", "Weekly Record", 36, new Vector2(320, 44), new Vector2(290, 30), color: UIPalette.InkSoft,
            style: UITextStyle.Caption));
        // The caption follows the language while the board is on screen, as the panel's texts do.
        I18n.LanguageSetting.For(recordLabel, "Weekly Record");
        var score = k.Name(UIKit.Body(info, "Score", "0 m", 50, new Vector2(320, 64), new Vector2(290, -18)));
        score.Wrap = false;
        var tip = k.Name(UIKit.Img(info, "SelfTip", k.Art.Button(ButtonColor.Green), Color.White, new Vector2(130, 48), new Vector2(-380, 48), sliced: true).GameObject);
        var you = UIKit.Label(tip.GetComponent<RectTransform>()!, "SelfTipText", "You", 36, new Vector2(118, 40), Vector2.Zero, outlineWidth: 0,
            style: UITextStyle.Caption);
        I18n.LanguageSetting.For(you, "You");

        var gap = k.Name(UIKit.Fill(root, "TopTip"));
        UIKit.Body(gap, "Dots", "• • •", 64, new Vector2(400, 90), Vector2.Zero).Color = UIPalette.InkSoft;
    }
}

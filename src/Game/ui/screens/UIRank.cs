/*
 * Fetches one of four boards (distance or level, world or country) and shows it as a scrolling
 * list. Refresh, the tabs and the retry button all end in Fetch, which puts up the loading state
 * and sends the request to the database manager. The answer is not returned but left there as data
 * or a failure flag; Update polls for it, fills the current RankDataFetchInfo and shows the list,
 * or puts up the problem panel. Fetch also sets RankItem.RankType and the shared RankData.Shown,
 * so they must keep matching the board on show.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.App;
using Game.Collection;
using Game.I18n;
using Game.Rank;

namespace Game.UI.Screens;

/// <summary>
/// The weekly leaderboard: by distance or by level, world-wide or for the player's country. Every
/// tab change starts a fetch; while it is outstanding the loading indicator counts down and repeats
/// the request every 10 seconds while the rank client is idle. Opens the nickname panel on top when
/// the player has not chosen one.
/// </summary>
public sealed class UIRank : UIPanelBase
{
    /// <summary>
    /// What the board ranks by. The Level group belongs to the button named ScoreTapBtn.
    /// </summary>
    public enum GroupTap
    {
        Distance,
        Level,
    }

    public enum AreaTap
    {
        World = 0,
        Country = 1,
    }

    /// <summary>
    /// The number of places asked for in each request.
    /// </summary>
    public const int TopCount = 100;

    public GroupTap SelectedGroupTap { get; private set; } = GroupTap.Distance;
    public AreaTap SelectedAreaTap { get; private set; } = AreaTap.World;
    /// <summary>
    /// There is one holder for each area, not for each board: distance and level of the same area
    /// fill the same one, so a change of group replaces its contents.
    /// </summary>
    public RankDataFetchInfo WorldDataFetchInfo { get; } = new();
    public RankDataFetchInfo CountryDataFetchInfo { get; } = new();
    /// <summary>
    /// Points at whichever of the two holders the latest fetch fills; null until BindUIObjects has
    /// run.
    /// </summary>
    public RankDataFetchInfo CurrentRankDataInfo { get; private set; } = null!;

    public GameObject Loading = null!, NoNetwork = null!, ScrollContent = null!, BG_Players = null!, BG_Friends = null!;
    public GameObject PlayersRank = null!, CommingSoon = null!, RankMask = null!, HomeBtn = null!;
    public GameObject DistanceTapBtn = null!, ScoreTapBtn = null!, WorldTapBtn = null!, CountryTapBtn = null!;
    public Text CountryTextSelected = null!, CountryTextNoSelected = null!;
    public Image CountryIcon = null!;
    public UIScrollViewY RankScroll = null!;
    public RankLoading LoadingState = null!;

    /// <summary>Says why no board can come (no server set up, or none reached), with retry and back.</summary>
    public GameObject Problem = null!, RetryBtn = null!, BackBtn = null!;
    public Text ProblemText = null!;

    /// <summary>
    /// Both texts go through SetLocalised as English keys, so a new wording here needs a matching
    /// row in the language table.
    /// </summary>
    public const string NoServerText = "No leaderboard server is set up.";
    public const string UnreachableText = "The leaderboard server cannot be reached.";

    protected override UILayer Layer => UILayer.Low;

    // Resolved when made (see Resolve).
    private ScreenLinks _links = null!;
    private PlayerPrefsManager _prefs = null!;
    private DatabaseMgr _database = null!;
    private SpritesMgr _sprites = null!;
    /// <summary>
    /// Shared between screens and rows: Fetch points it at the data being loaded, and Update takes
    /// the row count from it.
    /// </summary>
    private RankData.Shown _shown = null!;

    protected override void Resolve(GameContext context)
    {
        _links = context.Singleton<ScreenLinks>();
        _prefs = context.Singleton<PlayerPrefsManager>();
        _database = context.Singleton<DatabaseMgr>();
        _sprites = context.Singleton<SpritesMgr>();
        _shown = context.Singleton<RankData.Shown>();
    }

        protected override void BindUIObjects()
    {
        Loading = Obj("Loading");
        // Relies on BuildTemplate having put a RankLoading on this node.
        LoadingState = Loading.GetComponent<RankLoading>()!;
        NoNetwork = Obj("NoNetwork");
        DistanceTapBtn = Btn("DistanceTapBtn");
        ScoreTapBtn = Btn("ScoreTapBtn");
        WorldTapBtn = Btn("WorldTapBtn");
        CountryTapBtn = Btn("CountryTapBtn");
        ScrollContent = Obj("ScrollContent");
        RankScroll = Get<UIScrollViewY>("RankScroll");
        CountryTextSelected = Get<Text>("CountryTextSelected");
        CountryTextNoSelected = Get<Text>("CountryTextNoSelected");
        CountryIcon = Get<Image>("CountryIcon");
        BG_Players = Obj("BG_Players");
        BG_Friends = Obj("BG_Friends");
        PlayersRank = Obj("PlayersRank");
        CommingSoon = Obj("CommingSoon");
        RankMask = Obj("RankMask");
        HomeBtn = Btn("HomeBtn");
        Problem = Obj("Problem");
        ProblemText = Get<Text>("ProblemText");
        RetryBtn = Btn("RetryBtn");
        BackBtn = Btn("BackBtn");
        // Update reads this every frame, so it needs a value even before the first fetch.
        CurrentRankDataInfo = WorldDataFetchInfo;
    }

    public override bool OnBack() => Press(HomeBtn);

    protected override void Refresh()
    {
        RankMask.SetActive(false);
        // Each refresh starts again at distance and world, whatever was selected before. The
        // selection is set first because the two look methods read it.
        SelectedGroupTap = GroupTap.Distance;
        SelectedAreaTap = AreaTap.World;
        SetGroupLooks();
        SetAreaLooks();
        ShowPlayersBoard();
        // A stored 0 means no nickname has been chosen; the panel opens on top while the fetch
        // below goes on behind it.
        if (_prefs.SetedNickname == 0) UIManager.ShowUI(UITagType.UINickname);
        // The group has just been set to distance, so the fetch is called directly instead of
        // through Load.
        LoadRankData(WorldDataFetchInfo, false);
        var country = _prefs.PlayerCountry;
        CountryTextSelected.Value = country;
        CountryTextNoSelected.Value = country;
        CountryIcon.Sprite = _sprites.Flag(country);
        Sound("Open");
    }

    public override void Update()
    {
        // Looks only at the slot of the selected board: level with country reads
        // GetedLevelCountryRankData, and the last arm stands for distance with country. RankMask
        // keeps the tabs covered while a request is out, so the selection still fits the answer
        // when it comes.
        var fetched = (SelectedGroupTap, SelectedAreaTap) switch
        {
            (GroupTap.Level, AreaTap.World) => _database.GetedLevelRankData,
            (GroupTap.Level, AreaTap.Country) => _database.GetedLevelCountryRankData,
            (GroupTap.Distance, AreaTap.World) => _database.GetedDistanceRankData,
            _ => _database.GetedDistanceCountryRankData,
        };
        if (fetched != null)
        {
            CurrentRankDataInfo.RankData.GetRankScores(fetched);
            CurrentRankDataInfo.Completed = true;
            // The answer has been taken over, so the slots are emptied; otherwise the same data
            // would be processed again on the next frame.
            _database.ClearHandOffs();
            RankMask.SetActive(false);
        }
        // Raised by the callback in Fetch. It is lowered here so that one failure brings up the
        // panel once.
        if (_database.GetRankDataFailed)
        {
            RankMask.SetActive(false);
            _database.GetRankDataFailed = false;
            ShowProblem(ServerConfigured ? UnreachableText : NoServerText);
        }
        // Completed is lowered straight away, which makes this a single step for each answer and
        // keeps the list from jumping back to its first row every frame.
        if (CurrentRankDataInfo.FetchCompleted)
        {
            CurrentRankDataInfo.Completed = false;
            Problem.SetActive(false);
            ScrollContent.SetActive(true);
            Loading.SetActive(false);
            NoNetwork.SetActive(false);
            // Fetch pointed _shown.Current at the data of CurrentRankDataInfo, so this is the
            // count of the rows just filled.
            RankScroll.FixToFirstItem(_shown.Current.RankCount);
        }
    }

    public override void OnClick(GameObject go)
    {
        if (go.Name == DistanceTapBtn.Name) SelectGroup(GroupTap.Distance);
        else if (go.Name == ScoreTapBtn.Name) SelectGroup(GroupTap.Level);
        else if (go.Name == WorldTapBtn.Name) SelectArea(AreaTap.World);
        else if (go.Name == CountryTapBtn.Name) SelectArea(AreaTap.Country);
        else if (go.Name == RetryBtn.Name)
        {
            Sound("Open");
            // Repeats the board that is selected: with level and country it calls LoadLevelData
            // for the country holder with the country filter on.
            Load(CurrentRankDataInfo, SelectedAreaTap == AreaTap.Country);
        }
        else if (go.Name == HomeBtn.Name || go.Name == BackBtn.Name)
        {
            // The back button of the problem panel leaves in the same way as home.
            UIManager.HideUI(UITagType.UIRank);
            UIManager.ShowUI(UITagType.UIStart);
            Sound("Hide");
            _links.Ads.ShowInterstitial();
        }
    }

    public override void OnHide()
    {
        base.OnHide();
        // Refresh may have opened the nickname panel over this one; it has to go too, or it would
        // stay above the next screen.
        UIManager.HideUI(UITagType.UINickname);
    }

    private void SelectGroup(GroupTap group)
    {
        Sound("Open");
        // Pressing the tab that is already selected makes its sound but starts no new fetch.
        if (SelectedGroupTap == group) return;
        SelectedGroupTap = group;
        // A new group always begins with the world board: from distance and country, pressing
        // Level leads to level and world. The area tabs are therefore redrawn as well.
        SelectedAreaTap = AreaTap.World;
        SetGroupLooks();
        SetAreaLooks();
        ShowPlayersBoard();
        Load(WorldDataFetchInfo, false);
    }

    private void SelectArea(AreaTap area)
    {
        Sound("Open");
        if (SelectedAreaTap == area) return;
        SelectedAreaTap = area;
        SetAreaLooks();
        // The group stays as it is; Load picks the sort by it.
        if (area == AreaTap.World) Load(WorldDataFetchInfo, false);
        else Load(CountryDataFetchInfo, true);
    }

    /// <summary>
    /// The holder and the flag must agree: the world holder with false, the country holder with
    /// true. Nothing here checks the pair, so each caller has to keep to it.
    /// </summary>
    private void Load(RankDataFetchInfo info, bool withCountry)
    {
        if (SelectedGroupTap == GroupTap.Level) LoadLevelData(info, withCountry);
        else LoadRankData(info, withCountry);
    }

    private void SetGroupLooks()
    {
        bool distance = SelectedGroupTap == GroupTap.Distance;
        SetTapState(DistanceTapBtn, distance, true, true);
        SetTapState(ScoreTapBtn, !distance, true, true);
    }

    private void SetAreaLooks()
    {
        bool world = SelectedAreaTap == AreaTap.World;
        SetTapState(WorldTapBtn, world, false, true);
        // Without a known country there is no country board: the tab stays away, and the player's row shows the world mark.
        SetTapState(CountryTapBtn, !world, false, _prefs.PlayerCountry.Length > 0);
    }

    /// <summary>
    /// The friends card and the coming-soon text are active in the template, so they have to be
    /// switched off for the players' board to stand alone.
    /// </summary>
    private void ShowPlayersBoard()
    {
        BG_Players.SetActive(true);
        PlayersRank.SetActive(true);
        BG_Friends.SetActive(false);
        CommingSoon.SetActive(false);
    }

    /// <summary>Shows the tab (or hides it) with its selected or released look.</summary>
    public static void SetTapState(GameObject tab, bool selected, bool changeSibling, bool show)
    {
        tab.SetActive(show);
        // The look is set only on a tab that is shown; a hidden one keeps its old look until it is
        // shown again. A tab without RankTapState is just switched on.
        if (show) tab.GetComponent<RankTapState>()?.SetTapState(selected, changeSibling);
    }

    /// <summary>Starts a fetch of the board by distance for the area of <paramref name="fetchInfo"/>.</summary>
    public void LoadRankData(RankDataFetchInfo fetchInfo, bool withCountry) => Fetch(fetchInfo, withCountry, RankType.Distance, MySqlConnectMgr.SortByDistance);

    /// <summary>Starts a fetch of the board by level for the area of <paramref name="fetchInfo"/>.</summary>
    public void LoadLevelData(RankDataFetchInfo fetchInfo, bool withCountry) => Fetch(fetchInfo, withCountry, RankType.Level, MySqlConnectMgr.SortByLevel);

    /// <summary>True when the settings name a usable rank server or gateway (without one no fetch can be made).</summary>
    private bool ServerConfigured => _database.Client.Connections.Count > 0 || _database.Client.UsesGateway;

    /// <summary>In place of the loading count: what is wrong, in the player's language, with retry and back.</summary>
    private void ShowProblem(string english)
    {
        // Leaves RankMask alone: both callers lower it first, so the tabs can be pressed while the
        // problem is on show.
        Loading.SetActive(false);
        ScrollContent.SetActive(false);
        SetLocalised(ProblemText, english);
        Problem.SetActive(true);
    }

    /// <summary>
    /// The common way of all fetches. The screen state and the shared targets are set before the
    /// request goes out, so that an answer finds the right holder in place.
    /// </summary>
    private void Fetch(RankDataFetchInfo fetchInfo, bool withCountry, RankType type, string sortColumn)
    {
        Problem.SetActive(false);
        ScrollContent.SetActive(false);
        Loading.SetActive(true);
        LoadingState.ResetLoading();
        // Static, so it holds for all rows at once; it has to change together with the data they
        // show.
        RankItem.RankType = type;
        CurrentRankDataInfo = fetchInfo;
        _shown.Current = fetchInfo.RankData;
        // Drops a completion left from an earlier fetch into the same holder, which Update would
        // take for the new answer.
        fetchInfo.Completed = false;
        RankMask.SetActive(true);
        // Keeps the area and sort column of this fetch, so a repeat asks for the same board. A
        // failure only raises a flag here; the screen itself is changed in Update.
        void Request() => _database.GetTopRankBySortColumn(TopCount, withCountry, sortColumn, () => _database.GetRankDataFailed = true);
        if (!ServerConfigured)
        {
            // Nothing to ask: say so rather than count down for ever.
            RankMask.SetActive(false);
            ShowProblem(NoServerText);
            return;
        }
        Request();
        // The loading indicator gets the bare request and not Fetch, so a repeat leaves the
        // loading display and the selection as they are.
        LoadingState.ReDoAct = Request;
    }

    public static void BuildTemplate(GameObject go)
    {
        var world = go.World;
        // The row template belongs to the world, not to this panel, so it is registered only if it
        // is not there yet.
        if (!world.Resources.Exists<Template>(RankItem.TemplatePath)) world.Resources.RegisterTemplate(world, RankItem.TemplatePath, go =>
        {
            RankItem.BuildTemplate(go);
            // A row reads from the right in Arabic and Hebrew: rank, flag and name on the right, the record on the left.
            RightToLeftMirror.Build(go);
        });
        // Makes the row type known to the scroll list, which names it by ClassName further down.
        ScrollRowKinds.Of(world).Register<RankItem>();
        var k = UIKit.Begin(go);
        var back = UIKit.Shade(k.Root, "Backdrop", Color.FromHex("#2C3E7A"));
        // Takes the presses that miss a button, so they do not reach what lies beneath the screen.
        back.RaycastTarget = true;
        var root = k.Name(UIKit.Fill(k.Root, "Root"));
        float topY = -UIKit.SafeMargin - 100;
        k.Name(k.IconButton(root, "HomeBtn", ButtonColor.Blue, UIIcon.Home, new Vector2(UIKit.SafeMargin + 75, topY), UIKit.TopLeft));
        var title = k.Name(UIKit.Label(root, "Title", "Leaderboard", 84, new Vector2(620, 130), new Vector2(60, topY), UIKit.Top,
            color: UIPalette.Gold, outline: UIPalette.Ink, outlineWidth: 8));
        title.Wrap = false;
        LanguageSetting.For(title, "Leaderboard");

        // Group tabs (distance / level) and area tabs (world / country).
        Tab(k, root, "DistanceTapBtn", "DistanceText", "Distance", new Vector2(-225, -330), new Vector2(440, 130), ButtonColor.Orange);
        Tab(k, root, "ScoreTapBtn", "ScoreText", "Level", new Vector2(225, -330), new Vector2(440, 130), ButtonColor.Orange);
        Tab(k, root, "WorldTapBtn", "WorldText", "World", new Vector2(-225, -480), new Vector2(430, 116), ButtonColor.Blue);
        // Without a text name, Tab uses the two country names that BindUIObjects looks up; the
        // text stays empty until Refresh writes the country.
        var country = Tab(k, root, "CountryTapBtn", null, "", new Vector2(225, -480), new Vector2(430, 116), ButtonColor.Blue);
        var flag = k.Name(UIKit.Img(country, "CountryIcon", null, Color.White, new Vector2(88, 66), new Vector2(-80, 4)));
        // The flag lies on the tab and must let presses through to it.
        flag.RaycastTarget = false;

        // The board.
        // The board ends above the banner ad's strip at the bottom of the screen.
        var board = UIKit.Node(root, "Board", new Vector2(1000, 1150), new Vector2(0, -575), UIKit.Top);
        // With the pivot at its top edge, the board starts 575 below the top of the screen and
        // ends at 575 + 1150 = 1725.
        board.Pivot = new Vector2(0.5f, 1f);
        k.Name(k.Card(board, "BG_Players", new Vector2(1000, 1150), Vector2.Zero).GameObject);
        k.Name(k.Card(board, "BG_Friends", new Vector2(1000, 1150), Vector2.Zero).GameObject);
        var players = k.Name(UIKit.Fill(board, "PlayersRank"));
        var scrollContent = k.Name(UIKit.Fill(players, "ScrollContent"));
        var scroll = ScrollView.Create(scrollContent, "RankScroll", new Vector2(960, 1110), new Vector2(960, 1110));
        var list = scroll.GameObject.AddComponent<UIScrollViewY>();
        list.ClassName = nameof(RankItem);
        // The list takes whole units, so a fraction in the row height is cut off; the space of 12
        // comes on top for each row.
        list.ItemHegiht = (int)RankItem.Height;
        list.ItemSpace = 12f;
        k.Name(scroll.GameObject);
        var soon = k.Name(UIKit.Fill(board, "CommingSoon"));
        LanguageSetting.For(UIKit.Body(soon, "CommingSoonText", "Coming soon", 64, new Vector2(800, 200), Vector2.Zero), "Coming soon");

        var loading = k.Name(UIKit.Node(board, "Loading", new Vector2(900, 300), Vector2.Zero));
        var state = loading.GameObject.AddComponent<RankLoading>();
        state.LoadingText = UIKit.Body(loading, "LoadingText", "Loading(10s)...", 60, new Vector2(900, 120), new Vector2(0, 30));
        state.LoadingText.Wrap = false;
        var failed = UIKit.Body(loading, "LoadFailedTip", "", 40, new Vector2(900, 80), new Vector2(0, -80));
        state.LoadFailedTip = failed.GameObject;
        var noNetwork = k.Name(UIKit.Node(board, "NoNetwork", new Vector2(900, 200), Vector2.Zero));
        LanguageSetting.For(UIKit.Body(noNetwork, "NoNetworkText", "No network", 60, new Vector2(900, 120), Vector2.Zero), "No network");
        noNetwork.GameObject.SetActive(false);

        var problem = k.Name(UIKit.Node(board, "Problem", new Vector2(900, 700), Vector2.Zero));
        k.Name(UIKit.Body(problem, "ProblemText", NoServerText, 60, new Vector2(860, 300), new Vector2(0, 150)));
        // One above the other, so "RETRY" has room in every language at the buttons' least size.
        k.Name(k.Button(problem, "RetryBtn", ButtonColor.Green, new Vector2(620, 150), new Vector2(0, -100), null, "RETRY", UIIcon.Retry, 64));
        k.Name(k.Button(problem, "BackBtn", ButtonColor.Blue, new Vector2(620, 150), new Vector2(0, -265), null, "BACK", UIIcon.Home, 64));
        // Hidden from the start; ShowProblem brings it up and the next Fetch takes it away.
        problem.GameObject.SetActive(false);

        // Covers the tabs while a fetch is outstanding.
        var mask = UIKit.Img(root, "RankMask", null, Color.Clear, new Vector2(1080, 320), new Vector2(0, -405), UIKit.Top);
        // Invisible but takes the presses. Centred 405 below the top and 320 high, it reaches from
        // 245 to 565 and so covers both tab rows, which lie between 265 and 538.
        mask.RaycastTarget = true;
        k.Name(mask.GameObject);
    }

    /// <summary>A tab: released and selected faces with their texts; the country tab names its texts for the code.</summary>
    private static RectTransform Tab(UIKit k, RectTransform parent, string name, string? textName, string english, Vector2 pos, Vector2 size, ButtonColor selectedColor)
    {
        var tab = UIKit.Node(parent, name, size, pos, UIKit.Top);
        var hit = tab.GameObject.AddComponent<Image>();
        // An invisible image over the full size takes the press, so the tab reacts alike whichever
        // face is showing.
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
        tab.GameObject.AddComponent<UIButtonAnimation>();
        var state = tab.GameObject.AddComponent<RankTapState>();
        // The released face is 14 lower in height and moved down by 7, so both faces share the
        // bottom edge and the selected one stands 14 taller.
        state.Release = UIKit.Img(tab, "Release", k.Art.Button(ButtonColor.Grey), Color.White, size - new Vector2(0, 14), new Vector2(0, -7), sliced: true).GameObject;
        state.Selected = UIKit.Img(tab, "Selected", k.Art.Button(selectedColor), Color.White, size, Vector2.Zero, sliced: true).GameObject;
        // The country tab makes room for the flag: its text moves 40 to the right and, at a width
        // of 430, gets a box of 270 instead of 370.
        float textX = textName == null ? 40 : 0;
        var box = new Vector2(size.X - (textName == null ? 160 : 60), size.Y - 40);
        // "DistanceText" names the released text and "DistanceTextSelected" the selected one.
        var released = UIKit.Label(tab, textName ?? "CountryTextNoSelected", english, 56, box, new Vector2(textX, -2), outline: UIArt.Colors(ButtonColor.Grey).Lip);
        var selected = UIKit.Label(tab, textName == null ? "CountryTextSelected" : textName + "Selected", english, 60, box, new Vector2(textX, 6),
            outline: UIArt.Colors(selectedColor).Lip);
        released.Wrap = selected.Wrap = false;
        // Only fixed words are tied to the language table; the country texts are written by
        // Refresh, and a table row would compete with them.
        if (textName != null)
        {
            LanguageSetting.For(released, english);
            LanguageSetting.For(selected, english);
        }
        // RankTapState holds both faces and both texts, so SetTapState can change the look without
        // a lookup by name.
        state.ReleaseText = released.GameObject;
        state.SelectedText = selected.GameObject;
        k.Name(released);
        k.Name(selected);
        k.Name(tab.GameObject);
        // Returned so that the caller can add to the tab, as the country tab does with its flag.
        return tab;
    }
}

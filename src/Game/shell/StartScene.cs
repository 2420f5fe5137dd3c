using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ads;
using Game.Analytics;
using Game.App;
using Game.I18n;
using Game.Rank;

namespace Game.Shell;

/// <summary>
/// The first scene: starts the rank connection, analytics and the player's day, covers the screen
/// with black from 3.5 s to 5 s, may ask for an app-open ad at 4.5 s (from the second launch on),
/// then loads the main scene.
/// </summary>
public sealed class StartScene : Component
{
    public const float CoverDelay = 3.5f;
    public const float CoverDuration = 1.5f;
    public const float OpenAdDelay = 4.5f;

    /// <summary>The full-screen black cover, transparent at launch.</summary>
    public Image? BlackImg { get; set; }

    // Resolved when made: the managers the start scene starts, and the context for the scene
    // loader (on the same object, made before this).
    private GameContext _context = null!;
    private MySqlConnectMgr _connection = null!;
    private DatabaseMgr _database = null!;
    private GameEventMgr _events = null!;
    private AppOpenManager _openAds = null!;
    private SpritesMgr _sprites = null!;
    private PlayerPrefsManager _prefs = null!;

    protected override void OnCreate()
    {
        _context = GameContext.Of(World);
        _connection = _context.Singleton<MySqlConnectMgr>();
        _database = _context.Singleton<DatabaseMgr>();
        _events = _context.Singleton<GameEventMgr>();
        _openAds = _context.Singleton<AppOpenManager>();
        _sprites = _context.Singleton<SpritesMgr>();
        _prefs = _context.Singleton<PlayerPrefsManager>();
    }

    protected override void OnStart()
    {
        _connection.Init();
        _database.FirstCycle();
        _events.FlurryInit();
        LanguageMgr.LoadLanguage();

        var tweens = Tweens.Of(World);
        if (BlackImg != null)
        {
            tweens.Fade(BlackImg, 1f, CoverDuration).SetEase(Ease.Linear).SetDelay(CoverDelay).OnComplete(() =>
            {
                LoadToMainScene();
                _events.OnFirstOpenBeforeLoad();
            });
        }
        if (LaunchBookkeeping.TakeOpenAdDecision())
            tweens.DelayedCall(OpenAdDelay, _openAds.ShowAdIfReady, realTime: true);
        _sprites.Init();
        _prefs.InitDayWeek();
        LaunchBookkeeping.FillPlayerCountry();
    }

    /// <summary>The analytics sinks that outlive the start scene, on <paramref name="services"/> (made persistent).</summary>
    public static void AddSinks(GameObject services)
    {
        services.MarkPersistent();
        services.AddComponent<AppMetricaEventMgr>();
        services.AddComponent<FaceBookAppLink>();
        services.AddComponent<TenjinMgr>();
    }

    public void LoadToMainScene() => _context.Get<SceneLoadMgr>()?.ChangeScene(GameScenes.MainScene, () => { }, true, true);

    /// <summary>Builds the start scene's objects: loader, cover canvas, and the services that outlive it.</summary>
    public static void Build(Scene scene)
    {
        var world = scene.World;
        var root = world.CreateObject("StartScene");
        root.AddComponent<SceneLoadMgr>();

        var canvas = Canvas.Create(world, "StartCanvas");
        var canvasRect = canvas.GetComponent<RectTransform>()!;
        TitleCard.Build(canvasRect);
        // Last child, so it darkens the card on its way to black.
        var cover = Image.Create(canvasRect, "BlackImg", Color.Black.WithAlpha(0f), Vector2.Zero);
        cover.RectTransform.Stretch();
        cover.RaycastTarget = false;

        // Analytics and remote configuration live as long as the process.
        var services = world.CreateObject("AppServices");
        services.AddComponent<AnalyticsManager>();
        AddSinks(services);

        var start = root.AddComponent<StartScene>();
        start.BlackImg = cover;
    }
}

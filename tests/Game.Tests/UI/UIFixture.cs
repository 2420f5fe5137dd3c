using System.Numerics;
using Engine;
using Engine.UI;
using Game.App;
using Game.Shell;
using Game.Tests.App;
using Game.UI;
using Game.UI.Screens;
using SkiaSharp;

namespace Game.Tests.UI;

/// <summary>
/// A game world with the main scene's UI installed, stand-ins for the run, ads and showroom, and
/// helpers to tap named buttons at their screen rectangles and to render the canvas to PNG.
/// </summary>
public sealed class UIFixture : IDisposable
{
    public UIFixture(bool showPreUI = false, Action<Settings>? settings = null, IKeyValueStore? store = null)
    {
        Game = TestWorld.New().WithSettings(s =>
        {
            s.Set("privacy.url", "https://example.org/privacy");
            settings?.Invoke(s);
        }).WithStore(store).WithDataFolder().WithCalendar().Start();
        // Silent audio records what the screens play.
        GameAudio.Bind(World, new SilentGameAudio());
        // The clips the screens play, so the silent audio records them by name.
        foreach (var clip in new[] { "click", "MainClick_3", "Fail", "PassOnThreeStar", "Perfect", "show", "showstar", "Hide", "qel_bgm2" })
            World.Resources.Register(new AudioClipAsset("Music/" + clip, "/nonexistent/" + clip + ".wav"));
        I18n.ShippedLanguages.Register(World);
        ScreenLinks.Instance.Run = Run;
        ScreenLinks.Instance.Ads = Ads;
        ScreenLinks.Instance.Showroom = Showroom;
        Parts = GameUI.Install(Game.World, showPreUI);
        Host.Step();
    }

    public TestWorld Game { get; }
    public World World => Game.World;
    public HeadlessHost Host => Game.Host;
    public GameUIParts Parts { get; }
    public RunViewStub Run { get; } = new();
    public AdsRecorder Ads { get; } = new();
    public ShowroomRecorder Showroom { get; } = new();

    /// <summary>The object of that name in the visible panel of <paramref name="tag"/>.</summary>
    public GameObject Find(string tag, string name)
    {
        var panel = UIManager.UIs[tag].ThisPanel ?? throw new InvalidOperationException(tag + " has no panel object");
        return FindIn(panel.Transform, name) ?? throw new InvalidOperationException($"{tag} has no '{name}'");
    }

    private static GameObject? FindIn(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        foreach (var c in t.Children)
            if (FindIn(c, name) is { } hit) return hit;
        return null;
    }

    /// <summary>Where the centre of the named element is on screen after the last layout.</summary>
    public Vector2 ScreenCentre(string tag, string name)
    {
        Parts.Canvas.UpdateLayout();
        var r = Find(tag, name).GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>Taps the named button at its screen rectangle and runs the frames of the press and release.</summary>
    public void Tap(string tag, string name) => Tap(Find(tag, name));

    /// <summary>Taps an element at the centre of its screen rectangle.</summary>
    public void Tap(GameObject element)
    {
        Parts.Canvas.UpdateLayout();
        var r = element.GetComponent<RectTransform>()!.ScreenRect;
        Host.Tap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        Host.StepFrames(2);
    }

    /// <summary>The one-shot sounds played so far, by clip name.</summary>
    public List<string> Sounds => ((SilentAudioChannel)MusicManager.Instance().ShotClip_Normal).Shots.Select(x => x.Clip).ToList();

    /// <summary>The background music clip, if one was started.</summary>
    public string? Music => MusicManager.Instance().MusicClip_BGM is { IsPlaying: true, Clip: { } c } ? c.Name : null;

    public bool Visible(string tag) => UIManager.IsUIActiveByTag(tag);

    public bool Shown(string tag, string name) => Find(tag, name).ActiveInHierarchy;

    public void Seconds(double s) => Host.StepSeconds(s);

    /// <summary>Draws a stand-in for the 3D road, then the canvas, into a 1080 × 1920 picture.</summary>
    public Picture Render(string? pngPath = null)
    {
        using var list = new SkiaDrawList(1080, 1920);
        var backdrop = Backdrop.Value;
        list.DrawPicture(backdrop, new Engine.Rect(0, 0, backdrop.Width, backdrop.Height), new Engine.Rect(0, 0, 1080, 1920), Color.White);
        World.Overlays.PaintAll(list);
        if (pngPath != null) list.SavePng(pngPath);
        return list.Snapshot();
    }

    /// <summary>Where screenshots go when the environment variable SCREENSHOT_DIR is set.</summary>
    public static string? ShotPath(string name)
    {
        var dir = Environment.GetEnvironmentVariable("SCREENSHOT_DIR");
        if (string.IsNullOrEmpty(dir)) return null;
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    private static readonly Lazy<Picture> Backdrop = new(() =>
    {
        var info = new SKImageInfo(1080, 1920, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bmp = new SKBitmap(info);
        using (var c = new SKCanvas(bmp))
        {
            using var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 760), [new SKColor(120, 200, 255), new SKColor(200, 235, 255)], SKShaderTileMode.Clamp) };
            c.DrawRect(0, 0, 1080, 760, sky);
            using var grass = new SKPaint { Color = new SKColor(96, 190, 90) };
            c.DrawRect(0, 760, 1080, 1160, grass);
            using var rb = new SKPathBuilder();
            rb.MoveTo(470, 760);
            rb.LineTo(610, 760);
            rb.LineTo(1000, 1920);
            rb.LineTo(80, 1920);
            rb.Close();
            using var roadPath = rb.Detach();
            using var asphalt = new SKPaint { Color = new SKColor(90, 100, 118), IsAntialias = true };
            c.DrawPath(roadPath, asphalt);
        }
        return new Picture(1080, 1920, bmp.GetPixelSpan().ToArray());
    });

    public void Dispose() => Game.Dispose();
}

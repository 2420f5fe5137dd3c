using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.I18n;

/// <summary>
/// Mirrors a whole panel for right-to-left languages, as Arabic and Hebrew readers expect: every
/// element under the panel swaps sides (its horizontal anchors, pivot and position are reflected
/// about the centre), left- and right-aligned texts swap alignment, and pictures that point a way
/// (play, next, skip arrows) show their mirrored forms. Scroll lists keep their own layout (each
/// row is a template with a mirror of its own). The left-to-right layout is read once, when the
/// mirror is built at the end of the template; the panel follows the stored language within a
/// frame, as its texts do.
/// </summary>
public sealed class RightToLeftMirror : Component
{
    // Parallel lists (the template copier points the copies' lists at the copied elements).
    public List<RectTransform> Elements = new();
    public List<float> LeftToRightX = new();
    public List<float> LeftToRightAnchorMinX = new();
    public List<float> LeftToRightAnchorMaxX = new();
    public List<float> LeftToRightPivotX = new();
    public List<Text> Texts = new();
    public List<TextAlign> LeftToRightAlign = new();
    public List<RightToLeftSprite> Sprites = new();

    private int _shownFor = int.MinValue;

    /// <summary>Whether the panel is mirrored now.</summary>
    public bool Mirrored { get; private set; }

    /// <summary>Adds a mirror of everything under <paramref name="root"/> as it is laid out now (left to right).</summary>
    public static RightToLeftMirror Build(GameObject root)
    {
        var mirror = root.AddComponent<RightToLeftMirror>();
        foreach (var rt in root.GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            if (rt.GameObject == root || InsideScrollList(rt, root)) continue;
            mirror.Elements.Add(rt);
            mirror.LeftToRightX.Add(rt.AnchoredPosition.X);
            mirror.LeftToRightAnchorMinX.Add(rt.AnchorMin.X);
            mirror.LeftToRightAnchorMaxX.Add(rt.AnchorMax.X);
            mirror.LeftToRightPivotX.Add(rt.Pivot.X);
            if (rt.GameObject.GetComponent<Text>() is { } t)
            {
                mirror.Texts.Add(t);
                mirror.LeftToRightAlign.Add(t.Alignment);
            }
            if (rt.GameObject.GetComponent<RightToLeftSprite>() is { } s) mirror.Sprites.Add(s);
        }
        return mirror;
    }

    private static bool InsideScrollList(RectTransform rt, GameObject root)
    {
        for (var p = rt.Transform.Parent; p != null && p.GameObject != root; p = p.Parent)
            if (p.GameObject.GetComponent<ScrollView>() != null) return true;
        return false;
    }

    private Game.App.PlayerPrefsManager? _prefs;

    protected override void OnCopied(Component original) => _shownFor = int.MinValue;

    protected override void OnCreate() => _prefs = Game.App.GameContext.Of(World).Singleton<Game.App.PlayerPrefsManager>();

    protected override void OnEnable() => Apply(_prefs?.GameLanguage ?? LanguageMgr.CurrentLanguage);

    protected override void OnFrame()
    {
        int stored = _prefs?.GameLanguage ?? LanguageMgr.CurrentLanguage;
        if (stored != _shownFor) Apply(stored);
    }

    private void Apply(int code)
    {
        bool mirrored = LanguageColumns.IsRightToLeft(LanguageColumns.Of(code));
        bool changed = mirrored != Mirrored || _shownFor == int.MinValue;
        _shownFor = code;
        Mirrored = mirrored;
        if (!changed) return;
        for (int i = 0; i < Elements.Count; i++)
        {
            var e = Elements[i];
            float min = LeftToRightAnchorMinX[i], max = LeftToRightAnchorMaxX[i];
            e.AnchorMin = new Vector2(mirrored ? 1f - max : min, e.AnchorMin.Y);
            e.AnchorMax = new Vector2(mirrored ? 1f - min : max, e.AnchorMax.Y);
            e.Pivot = new Vector2(mirrored ? 1f - LeftToRightPivotX[i] : LeftToRightPivotX[i], e.Pivot.Y);
            e.AnchoredPosition = new Vector2(mirrored ? -LeftToRightX[i] : LeftToRightX[i], e.AnchoredPosition.Y);
        }
        for (int i = 0; i < Texts.Count; i++)
            Texts[i].Alignment = mirrored ? Swap(LeftToRightAlign[i]) : LeftToRightAlign[i];
        foreach (var s in Sprites) s.Show(mirrored);
    }

    private static TextAlign Swap(TextAlign a) => a switch
    {
        TextAlign.Left => TextAlign.Right,
        TextAlign.Right => TextAlign.Left,
        TextAlign.TopLeft => TextAlign.TopRight,
        TextAlign.TopRight => TextAlign.TopLeft,
        TextAlign.BottomLeft => TextAlign.BottomRight,
        TextAlign.BottomRight => TextAlign.BottomLeft,
        _ => a,
    };
}

/// <summary>A picture that points a way (an arrow) and its mirrored form for right-to-left languages.</summary>
public sealed class RightToLeftSprite : Component
{
    public Image? Image;
    public Sprite? LeftToRight;
    public Sprite? RightToLeft;

    /// <summary>Shows the form for the reading direction.</summary>
    public void Show(bool rightToLeft)
    {
        if (Image != null) Image.Sprite = rightToLeft ? RightToLeft ?? LeftToRight : LeftToRight;
    }
}

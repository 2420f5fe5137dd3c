using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Builds panel templates in the house style: anchored elements, candy buttons with icons and
/// labels, outlined display text, cards and ribbons. All sizes are canvas units of the
/// 1080 × 1920 portrait design.
/// </summary>
public sealed class UIKit
{
    /// <summary>Distance kept from the screen edges.</summary>
    public const float SafeMargin = 48f;

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);

    private readonly List<GameObject> _named = new();

    private UIKit(World world, GameObject root)
    {
        World = world;
        Art = UIArt.Of(world);
        Root = root.AddComponent<RectTransform>();
        Root.Stretch();
        _analysis = root.AddComponent<UIAnalysis>();
    }

    private readonly UIAnalysis _analysis;

    public World World { get; }
    public UIArt Art { get; }

    /// <summary>The template's root element (stretched over the canvas).</summary>
    public RectTransform Root { get; }

    /// <summary>Starts a template on its (dormant) root object.</summary>
    public static UIKit Begin(GameObject root) => new(root.World, root);

    /// <summary>Lists the object in the template's name map (the names the panel binds).</summary>
    public T Name<T>(T thing) where T : class
    {
        var go = thing switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only objects and components can be named.", nameof(thing)),
        };
        _named.Add(go);
        _analysis.Component = _named.ToArray();
        return thing;
    }

    // ---- elements ----------------------------------------------------------------

    public static RectTransform Node(RectTransform parent, string name, Vector2 size, Vector2 pos, Vector2? anchor = null)
    {
        var a = anchor ?? Center;
        return parent.CreateChild(name, anchorMin: a, anchorMax: a, sizeDelta: size, position: pos);
    }

    public static RectTransform Fill(RectTransform parent, string name)
    {
        var rt = parent.CreateChild(name);
        rt.Stretch();
        return rt;
    }

    public static Image Img(RectTransform parent, string name, Sprite? sprite, Color color, Vector2 size, Vector2 pos,
        Vector2? anchor = null, bool sliced = false)
    {
        var rt = Node(parent, name, size, pos, anchor);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A full-screen shade that takes the pointer, so nothing behind a pop-up reacts.</summary>
    public static Image Shade(RectTransform parent, string name, Color color)
    {
        var rt = Fill(parent, name);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    /// <summary>Display text: bold, white with a navy outline and drop, unless told otherwise; in the <see cref="UITextStyle.Display"/> style unless another is given.</summary>
    public static Text Label(RectTransform parent, string name, string value, float size, Vector2 box, Vector2 pos,
        Vector2? anchor = null, Color? color = null, Color? outline = null, float outlineWidth = -1f, UITextStyle? style = null)
    {
        var rt = Node(parent, name, box, pos, anchor);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.Bold = true;
        (style ?? UITextStyle.Display).Apply(t, size);
        size = t.FontSize;
        t.Color = color ?? Color.White;
        float ow = outlineWidth >= 0 ? outlineWidth : (color == null ? MathF.Max(3f, size * 0.08f) : 0f);
        t.OutlineWidth = ow;
        t.OutlineColor = outline ?? UIPalette.Ink;
        if (ow > 0) t.ShadowOffset = new Vector2(0, -MathF.Max(3f, size * 0.07f));
        t.ShadowColor = new Color(UIPalette.Ink.R, UIPalette.Ink.G, UIPalette.Ink.B, 0.8f);
        return t;
    }

    /// <summary>Body text in navy ink on cards, in the <see cref="UITextStyle.Body"/> style unless another is given.</summary>
    public static Text Body(RectTransform parent, string name, string value, float size, Vector2 box, Vector2 pos, Vector2? anchor = null,
        UITextStyle? style = null)
    {
        var t = Label(parent, name, value, size, box, pos, anchor, UIPalette.Ink, style: style ?? UITextStyle.Body);
        t.Bold = true;
        return t;
    }

    /// <summary>
    /// A candy button: a nine-slice face that sinks while pressed, an optional icon left of an
    /// optional label (or centred alone), press scaling, and a raycast target on the button itself.
    /// </summary>
    public GameObject Button(RectTransform parent, string name, ButtonColor color, Vector2 size, Vector2 pos,
        Vector2? anchor = null, string? label = null, UIIcon? icon = null, float labelSize = 64f, Sprite? iconSprite = null)
    {
        var rt = Node(parent, name, size, pos, anchor);
        var go = rt.GameObject;
        var img = go.AddComponent<Image>();
        img.Sprite = Art.Button(color);
        img.Type = ImageType.Sliced;
        img.Color = Color.White;
        var skin = go.AddComponent<PressedSprite>();
        skin.Normal = img.Sprite;
        skin.Pressed = Art.Button(color, pressed: true);
        go.AddComponent<UIButtonAnimation>();
        // Content sits on the face, above the lip.
        var face = rt.CreateChild("Face", anchorMin: Vector2.Zero, anchorMax: Vector2.One, sizeDelta: new Vector2(0, -16), position: new Vector2(0, 8));
        skin.Face = face;
        var iconSp = iconSprite ?? (icon is { } ic ? Art.Icon(ic) : null);
        float iconSide = MathF.Min(size.Y * 0.62f, 112f);
        if (iconSp != null && label == null)
        {
            PointingIcon(Img(face, "Icon", iconSp, Color.White, new Vector2(iconSide, iconSide), Vector2.Zero), icon);
        }
        else if (label != null)
        {
            // The label has the whole face beside the icon in every language; the icon stands just
            // left of the text as drawn, so the two stay centred together (IconBesideLabel).
            float room = size.X - 56 - (iconSp != null ? iconSide + 14 : 0);
            var text = Label(face, "Label", label, labelSize, new Vector2(room, size.Y - 28),
                new Vector2(iconSp != null ? (iconSide + 14) / 2f : 0, 0), outline: UIArt.Colors(color).Lip, style: UITextStyle.Button);
            if (iconSp != null)
            {
                var iconImg = PointingIcon(Img(face, "Icon", iconSp, Color.White, new Vector2(iconSide, iconSide), new Vector2(-room / 2f + iconSide / 2f - 14, 0)), icon);
                var beside = iconImg.GameObject.AddComponent<IconBesideLabel>();
                beside.Label = text;
                beside.Gap = 14;
            }
        }
        return go;
    }

    /// <summary>An arrow icon gets its mirrored form for right-to-left languages (the panel's mirror shows it).</summary>
    public Image PointingIcon(Image image, UIIcon? icon)
    {
        if (icon is not { } ic || !UIArt.PointsAWay(ic)) return image;
        var rtl = image.GameObject.AddComponent<I18n.RightToLeftSprite>();
        rtl.Image = image;
        rtl.LeftToRight = image.Sprite;
        rtl.RightToLeft = Art.MirroredIcon(ic);
        return image;
    }

    /// <summary>A round-cornered square icon button (home, settings, close …).</summary>
    public GameObject IconButton(RectTransform parent, string name, ButtonColor color, UIIcon icon, Vector2 pos, Vector2? anchor = null, float side = 150f) =>
        Button(parent, name, color, new Vector2(side, side + 8), pos, anchor, icon: icon);

    /// <summary>A white outlined card.</summary>
    public Image Card(RectTransform parent, string name, Vector2 size, Vector2 pos)
    {
        var img = Img(parent, name, Art.Card, Color.White, size, pos, sliced: true);
        img.RaycastTarget = true;
        return img;
    }

    /// <summary>A title ribbon across the top edge of a card.</summary>
    public Text Ribbon(RectTransform card, string name, string title, ButtonColor color, float width)
    {
        var band = Img(card, name, Art.Ribbon(color), Color.White, new Vector2(width, 150), new Vector2(0, 10), Top, sliced: true);
        return Label(band.RectTransform, "Title", title, 72, new Vector2(width - 80, 110), new Vector2(0, 6), outline: UIArt.Colors(color).Lip,
            style: UITextStyle.Title);
    }

    /// <summary>A dark capsule with a label, for texts over the 3D view.</summary>
    public Text PillLabel(RectTransform parent, string name, string textName, string value, Vector2 size, Vector2 pos, Vector2? anchor = null, float fontSize = 60f)
    {
        var pill = Img(parent, name, Art.Pill, Color.White, size, pos, anchor, sliced: true);
        return Label(pill.RectTransform, textName, value, fontSize, size - new Vector2(48, 16), Vector2.Zero, style: UITextStyle.Display with { Lines = 1 });
    }
}

/// <summary>
/// Keeps a button's icon just left of its label as the label is drawn (its width differs by
/// language), so icon and text stay centred together on the face; mirrored in right-to-left
/// languages it stands just right of it.
/// </summary>
public sealed class IconBesideLabel : Component
{
    public Text? Label;
    public float Gap;

    private RectTransform? _icon, _text;
    private I18n.RightToLeftMirror? _mirror;

    protected override void OnEnable()
    {
        _icon = GameObject.GetComponent<RectTransform>();
        _text = Label?.GameObject.GetComponent<RectTransform>();
        _mirror = GetComponentInParent<I18n.RightToLeftMirror>(includeInactive: true);
    }

    protected override void OnAfterFrame()
    {
        if (Label?.Block is not { } block || _icon is not { } icon || _text is not { } text) return;
        float drawn = block.Width / MathF.Max(0.01f, block.SizePx / MathF.Max(1f, Label.RenderedFontSize));
        float iconW = icon.SizeDelta.X;
        float group = drawn + Gap + iconW;
        // The panel's reading direction, not the label's: a Latin "OK" on a Hebrew screen still has its icon on the right.
        bool mirrored = _mirror?.Mirrored == true;
        float textX = mirrored ? -group / 2f + drawn / 2f : group / 2f - drawn / 2f;
        float iconX = mirrored ? group / 2f - iconW / 2f : -group / 2f + iconW / 2f;
        // Moved only when the drawn text or the direction changed, not every frame.
        if (text.AnchoredPosition.X != textX) text.AnchoredPosition = new Vector2(textX, text.AnchoredPosition.Y);
        if (icon.AnchoredPosition.X != iconX) icon.AnchoredPosition = new Vector2(iconX, icon.AnchoredPosition.Y);
    }
}

/// <summary>Swaps a candy button to its sunk face while pressed and lowers its content with it.</summary>
public sealed class PressedSprite : Component
{
    public Sprite? Normal;
    public Sprite? Pressed;
    public RectTransform? Face;

    private UIEventManager? _events;

    protected override void OnEnable()
    {
        _events = UIEventManager.Get(GameObject);
        _events.PressChanged += Show;
    }

    protected override void OnDisable()
    {
        if (_events != null) _events.PressChanged -= Show;
        Show(false);
    }

    private void Show(bool pressed)
    {
        var img = GameObject.GetComponent<Image>();
        if (img != null) img.Sprite = pressed ? Pressed ?? Normal : Normal;
        if (Face != null) Face.AnchoredPosition = new Vector2(0, pressed ? 0 : 8);
    }
}

using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// A one-line text input: a click focuses it, typing inserts at the caret (any Unicode the
/// keyboard gives), Backspace/Delete/Left/Right/Home/End edit and move by whole characters
/// (grapheme clusters), Ctrl+V pastes from <see cref="Input.ClipboardReader"/>, Enter submits and
/// leaves. <see cref="CharacterLimit"/> caps the length in characters (0 = none). The placeholder
/// shows while the text is empty. Main thread only.
/// </summary>
public sealed class TextInput : Component
{
    private string _text = "";
    private int _caret;
    private bool _focused;
    private Key _repeatKey;
    private double _repeatAt;

    /// <summary>The label that shows the text (left aligned, unwrapped).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>The label shown while the text is empty.</summary>
    public Text? Placeholder { get; set; }

    /// <summary>The caret picture; it blinks while focused.</summary>
    public Image? Caret { get; set; }

    /// <summary>Largest number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Largest number of Unicode code points, as a database column of characters counts them (one
    /// character a person sees can be several); 0 for no limit. Whole characters only: one that
    /// would pass the limit is not taken.
    /// </summary>
    public int CodePointLimit { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsInteractable => Interactable && CanvasGroup.AllowsInteraction(GameObject);

    /// <summary>Seconds the caret is shown, then hidden.</summary>
    public float CaretBlinkSeconds { get; set; } = 0.5f;

    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when Enter is pressed.</summary>
    public event Action<string>? Submitted;

    public bool IsFocused => _focused;

    /// <summary>Caret position as a UTF-16 index into <see cref="Text"/>.</summary>
    public int CaretIndex
    {
        get => _caret;
        set => _caret = SnapToElement(Math.Clamp(value, 0, _text.Length));
    }

    /// <summary>The text; setting it applies the character limit and puts the caret at the end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(SingleLine(value ?? ""));
            _caret = v.Length;
            if (v == _text) return;
            _text = v;
            Refresh();
            ValueChanged?.Invoke(_text);
        }
    }

    public string PlaceholderText
    {
        get => Placeholder?.Value ?? "";
        set { if (Placeholder != null) Placeholder.Value = value; }
    }

    protected override void OnCopied(Component original)
    {
        ValueChanged = null;
        Submitted = null;
        _focused = false;
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        if (_focused) UIEventSystem.Of(World).Focus(null);
    }

    /// <summary>Gives this input the keyboard.</summary>
    public void Focus() => UIEventSystem.Of(World).Focus(this);

    /// <summary>Takes the keyboard away.</summary>
    public void Blur()
    {
        if (_focused) UIEventSystem.Of(World).Focus(null);
    }

    internal void SetFocused(bool focused)
    {
        _focused = focused;
        if (focused) _caret = _text.Length;
        Refresh();
    }

    internal void HandleKeys(Input input)
    {
        if (!_focused) return;
        bool ctrl = input.ControlHeld;
        if (ctrl && input.IsKeyPressed(Key.V))
        {
            var clip = input.ClipboardReader?.Invoke();
            if (!string.IsNullOrEmpty(clip)) Insert(clip);
        }
        else if (!ctrl)
        {
            var typed = input.TypedText;
            if (typed.Length > 0) Insert(typed);
        }
        // Editing and cursor keys act on the press, then repeat while held.
        double now = World.Time.UnscaledNow;
        foreach (var k in RepeatingKeys)
        {
            if (!input.IsKeyPressed(k)) continue;
            ApplyKey(k);
            _repeatKey = k;
            _repeatAt = now + RepeatDelaySeconds;
        }
        if (_repeatKey != Key.None)
        {
            if (!input.IsKeyHeld(_repeatKey)) _repeatKey = Key.None;
            else
            {
                for (int guard = 0; now >= _repeatAt && guard < 10; guard++)
                {
                    ApplyKey(_repeatKey);
                    _repeatAt += RepeatIntervalSeconds;
                }
            }
        }
        if (input.IsKeyPressed(Key.Home)) _caret = 0;
        if (input.IsKeyPressed(Key.End)) _caret = _text.Length;
        if (input.IsKeyPressed(Key.Enter))
        {
            Submitted?.Invoke(_text);
            Blur();
        }
        Refresh();
    }

    private static readonly Key[] RepeatingKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right];

    /// <summary>Seconds a held editing key waits before repeating.</summary>
    public float RepeatDelaySeconds { get; set; } = 0.45f;

    /// <summary>Seconds between repeats of a held editing key.</summary>
    public float RepeatIntervalSeconds { get; set; } = 0.05f;

    private void ApplyKey(Key k)
    {
        switch (k)
        {
            case Key.Backspace when _caret > 0:
                int prev = PreviousElement(_caret);
                Edit(_text.Remove(prev, _caret - prev), prev);
                break;
            case Key.Delete when _caret < _text.Length:
                int next = NextElement(_caret);
                Edit(_text.Remove(_caret, next - _caret), _caret);
                break;
            case Key.Left:
                _caret = PreviousElement(_caret);
                break;
            case Key.Right:
                _caret = NextElement(_caret);
                break;
        }
    }

    /// <summary>Inserts at the caret as typing would (control characters dropped, the limit applied).</summary>
    public void Insert(string s)
    {
        var clean = new StringBuilder(s.Length);
        foreach (var ch in SingleLine(s))
            if (!char.IsControl(ch)) clean.Append(ch);
        if (clean.Length == 0) return;
        var add = clean.ToString();
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - Count(_text);
            if (room <= 0) return;
            add = TakeElements(add, room);
        }
        if (CodePointLimit > 0) add = TakeCodePoints(add, CodePointLimit - CodePoints(_text));
        if (add.Length == 0) return;
        Edit(_text.Insert(_caret, add), _caret + add.Length);
    }

    private void Edit(string text, int caret)
    {
        _text = text;
        _caret = caret;
        Refresh();
        ValueChanged?.Invoke(_text);
    }

    protected override void OnAfterFrame() => Refresh();

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Value = _text;
        if (Placeholder != null) Placeholder.GameObject.SetActive(_text.Length == 0);
        if (Caret != null)
        {
            bool on = _focused && (CaretBlinkSeconds <= 0 || (int)(World.Time.UnscaledNow / CaretBlinkSeconds) % 2 == 0);
            Caret.GameObject.SetActive(on);
            if (on && TextComponent != null)
            {
                var rt = Caret.GameObject.GetComponent<RectTransform>();
                if (rt != null) rt.AnchoredPosition = new Vector2(TextComponent.MeasurePrefix(_caret), rt.AnchoredPosition.Y);
            }
        }
    }

    private string Limit(string s)
    {
        if (CharacterLimit > 0 && Count(s) > CharacterLimit) s = TakeElements(s, CharacterLimit);
        return CodePointLimit > 0 ? TakeCodePoints(s, CodePointLimit) : s;
    }

    private static int CodePoints(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    /// <summary>The whole characters from the start of <paramref name="s"/> that together have at most <paramref name="room"/> code points.</summary>
    private static string TakeCodePoints(string s, int room)
    {
        if (room <= 0) return "";
        int end = 0, used = 0;
        foreach (int start in StringInfo.ParseCombiningCharacters(s).Append(s.Length).Skip(1))
        {
            used += CodePoints(s[end..start]);
            if (used > room) break;
            end = start;
        }
        return s[..end];
    }

    private static string SingleLine(string s) => s.Contains('\n') || s.Contains('\r') ? s.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ') : s;

    private static int Count(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    private static string TakeElements(string s, int count)
    {
        var starts = StringInfo.ParseCombiningCharacters(s);
        return count >= starts.Length ? s : s[..starts[count]];
    }

    private int PreviousElement(int index)
    {
        if (index <= 0) return 0;
        int prev = 0;
        foreach (int start in StringInfo.ParseCombiningCharacters(_text))
        {
            if (start >= index) break;
            prev = start;
        }
        return prev;
    }

    private int NextElement(int index)
    {
        if (index >= _text.Length) return _text.Length;
        return index + StringInfo.GetNextTextElementLength(_text, index);
    }

    private int SnapToElement(int index)
    {
        if (index >= _text.Length) return _text.Length;
        int snapped = 0;
        foreach (int start in StringInfo.ParseCombiningCharacters(_text))
        {
            if (start > index) break;
            snapped = start;
        }
        return snapped;
    }

    /// <summary>
    /// Makes an input under <paramref name="parent"/>: a background image (the click target), a left-aligned
    /// text, a grey placeholder and a caret.
    /// </summary>
    public static TextInput Create(RectTransform parent, string name, Vector2 size, float fontSize, string placeholder,
        Vector2? position = null, Sprite? background = null)
    {
        var rt = parent.CreateChild(name, sizeDelta: size, position: position);
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Sprite = background;
        bg.Type = background is { Border.IsEmpty: false } ? ImageType.Sliced : ImageType.Simple;
        float pad = fontSize * 0.5f;
        RectTransform Area(string n)
        {
            var a = rt.CreateChild(n, anchorMin: Vector2.Zero, anchorMax: Vector2.One, sizeDelta: new Vector2(-2 * pad, 0));
            return a;
        }
        var ph = Area("Placeholder").GameObject.AddComponent<Text>();
        ph.Value = placeholder;
        ph.FontSize = fontSize;
        ph.Alignment = TextAlign.Left;
        ph.Wrap = false;
        ph.Color = new Color(0.5f, 0.5f, 0.5f);
        var tx = Area("Text").GameObject.AddComponent<Text>();
        tx.FontSize = fontSize;
        tx.Alignment = TextAlign.Left;
        tx.Wrap = false;
        tx.Color = Color.Black;
        var caretRt = tx.RectTransform.CreateChild("Caret", anchorMin: new Vector2(0, 0.5f), anchorMax: new Vector2(0, 0.5f),
            pivot: new Vector2(0, 0.5f), sizeDelta: new Vector2(MathF.Max(2f, fontSize / 16f), fontSize * 1.2f));
        var caret = caretRt.GameObject.AddComponent<Image>();
        caret.Color = Color.Black;
        caret.RaycastTarget = false;
        var input = rt.GameObject.AddComponent<TextInput>();
        input.TextComponent = tx;
        input.Placeholder = ph;
        input.Caret = caret;
        input.Refresh();
        return input;
    }
}

/*
 * Drives a TextInput through the host's simulated taps, keys and typed text, then checks the text,
 * focus, caret and events that result. Each test gets its own world from Rig and must click the
 * box at (0, 0) before keys or typing can reach it. Host input takes effect in a frame, so the
 * helpers step the host after queuing it, and tests that hold a key down step by hand.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextInputTests
{
    /// <summary>
    /// The caller owns the returned rig and disposes it. A limit of 0 means no limit: the held
    /// backspace test types 26 letters into such an input and all of them stay.
    /// </summary>
    private static (UITestRig Rig, TextInput Input) Rig(int limit = 0)
    {
        var rig = new UITestRig();
        var input = TextInput.Create(rig.Root, "Name", new Vector2(800, 100), 40, "Your name");
        input.CharacterLimit = limit;
        rig.Host.Step();
        return (rig, input);
    }

    private static void Click(UITestRig rig, Vector2 at)
    {
        rig.Host.Tap(at);
        rig.Host.StepFrames(2);
    }

    /// <summary>
    /// Each key is pressed, released and given its own frame, so Left, Left counts as two presses
    /// and no key is held long enough to repeat.
    /// </summary>
    private static void Keys(UITestRig rig, params Key[] keys)
    {
        foreach (var k in keys)
        {
            rig.Host.KeyDown(k);
            rig.Host.KeyUp(k);
            rig.Host.Step();
        }
    }

    private static void Type(UITestRig rig, string s)
    {
        rig.Host.Type(s);
        rig.Host.Step();
    }

    [Fact]
    public void Typing_only_reaches_the_input_after_a_click_and_stops_after_a_click_elsewhere()
    {
        var (rig, input) = Rig();
        using var _ = rig;
        // Text typed without focus has to be dropped, not kept for later: the final text has no
        // trace of it.
        Type(rig, "ignored");
        Assert.Equal("", input.Text);
        Click(rig, rig.Screen(0, 0));
        Assert.True(input.IsFocused);
        Type(rig, "Zoë ");
        Type(rig, "名前");
        Assert.Equal("Zoë 名前", input.Text);
        Click(rig, rig.Screen(0, 700));
        Assert.False(input.IsFocused);
        Type(rig, "x");
        Assert.Equal("Zoë 名前", input.Text);
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete_whole_characters()
    {
        var (rig, input) = Rig();
        using var _ = rig;
        Click(rig, rig.Screen(0, 0));
        Type(rig, "abcd");
        // The caret goes from 4 to 2, so X lands between b and c and leaves the caret at 3. The
        // two backspaces then take X and b.
        Keys(rig, Key.Left, Key.Left);
        Type(rig, "X");
        Assert.Equal("abXcd", input.Text);
        Keys(rig, Key.Backspace, Key.Backspace);
        Assert.Equal("acd", input.Text);
        Keys(rig, Key.Home, Key.Delete);
        Assert.Equal("cd", input.Text);
        Keys(rig, Key.End);
        Type(rig, "e\u0301👍🏽"); // a combining accent and an emoji with a skin tone: one character each
        Keys(rig, Key.Backspace);
        Assert.Equal("cde\u0301", input.Text);
        // Left steps over the e and its accent together, which puts the caret after d, so
        // Backspace removes d and not the accent.
        Keys(rig, Key.Left, Key.Backspace);
        Assert.Equal("ce\u0301", input.Text);
        Keys(rig, Key.Right, Key.Right, Key.Delete); // past the end: nothing to delete
        Assert.Equal("ce\u0301", input.Text);
        // CaretIndex counts UTF-16 units, not visible characters: c, e and the accent make 3.
        Assert.Equal(input.Text.Length, input.CaretIndex);
    }

    [Fact]
    public void Paste_and_typing_respect_the_character_limit_and_drop_line_breaks()
    {
        var (rig, input) = Rig(limit: 8);
        using var _ = rig;
        rig.World.Input.ClipboardReader = () => "car\nfan 2026";
        Click(rig, rig.Screen(0, 0));
        Type(rig, "A");
        rig.Host.KeyDown(Key.LeftControl);
        rig.Host.KeyDown(Key.V);
        rig.Host.Type("v"); // some keyboards also report the letter; it must not be typed
        rig.Host.Step();
        rig.Host.KeyUp(Key.V);
        rig.Host.KeyUp(Key.LeftControl);
        rig.Host.Step();
        // The line break arrives as a space, and the limit of 8 leaves room for seven pasted
        // characters after the A: "car fan".
        Assert.Equal("Acar fan", input.Text);
        Type(rig, "more");
        Assert.Equal("Acar fan", input.Text);
        input.Text = "0123456789";
        Assert.Equal("01234567", input.Text);
    }

    [Fact]
    public void A_code_point_limit_takes_whole_characters_only_as_a_database_column_counts_them()
    {
        var (rig, input) = Rig(limit: 16);
        using var _ = rig;
        input.CodePointLimit = 64;
        // Letters with ten combining accents each: eleven code points a character.
        var accented = string.Concat(Enumerable.Repeat("a" + new string('\u0301', 10), 16));
        // The paste is exactly 16 characters, which the character limit allows, so only the code
        // point limit can cut its 176 code points.
        rig.World.Input.ClipboardReader = () => accented;
        Click(rig, rig.Screen(0, 0));
        rig.Host.KeyDown(Key.LeftControl);
        rig.Host.KeyDown(Key.V);
        rig.Host.Step();
        rig.Host.KeyUp(Key.V);
        rig.Host.KeyUp(Key.LeftControl);
        rig.Host.Step();
        Assert.Equal(accented[..55], input.Text); // five whole characters: a sixth would make 66
        Type(rig, "xyzw");
        Assert.Equal(accented[..55] + "xyzw", input.Text); // 59, and single code points still fit
        input.Text = accented;
        Assert.Equal(accented[..55], input.Text);
    }

    [Fact]
    public void Placeholder_shows_only_while_empty_and_the_text_is_settable_and_submitted()
    {
        var (rig, input) = Rig();
        using var _ = rig;
        var changes = new List<string>();
        string? submitted = null;
        // Subscribed before the first assignment, because setting Text from code raises
        // ValueChanged too: "Kim" heads the list.
        input.ValueChanged += changes.Add;
        input.Submitted += s => submitted = s;
        Assert.True(input.Placeholder!.GameObject.ActiveSelf);
        Assert.Equal("Your name", input.PlaceholderText);
        input.Text = "Kim";
        Assert.False(input.Placeholder.GameObject.ActiveSelf);
        Assert.Equal("Kim", input.TextComponent!.Value);
        Click(rig, rig.Screen(0, 0));
        Keys(rig, Key.Backspace, Key.Backspace, Key.Backspace);
        Assert.True(input.Placeholder.GameObject.ActiveSelf);
        Type(rig, "Lee");
        Keys(rig, Key.Enter);
        Assert.Equal("Lee", submitted);
        Assert.False(input.IsFocused);
        // One entry for each edit, not for each letter: "Lee" arrives in one frame and counts
        // once, and Enter adds none.
        Assert.Equal(["Kim", "Ki", "K", "", "Lee"], changes);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        var (rig, input) = Rig();
        using var _ = rig;
        Click(rig, rig.Screen(0, 0));
        Type(rig, "abcdefghijklmnopqrstuvwxyz");
        rig.Host.KeyDown(Key.Backspace);
        rig.Host.StepSeconds(0.3);
        Assert.Equal(25, input.Text.Length); // one on the press, no repeat yet
        rig.Host.StepSeconds(0.5);
        int afterRepeats = input.Text.Length;
        // Seven repeats after the first deletion would leave 18 letters. The wide range keeps the
        // test from depending on the exact frame a repeat falls in.
        Assert.InRange(afterRepeats, 10, 20); // about 0.35 s of repeats at 20 a second
        rig.Host.KeyUp(Key.Backspace);
        rig.Host.StepSeconds(0.5);
        Assert.Equal(afterRepeats, input.Text.Length);
    }

    [Fact]
    public void The_caret_follows_the_text_while_focused()
    {
        var (rig, input) = Rig();
        using var _ = rig;
        Click(rig, rig.Screen(0, 0));
        Type(rig, "WWW");
        var caret = input.Caret!.RectTransform;
        float atEnd = caret.AnchoredPosition.X;
        Assert.True(atEnd > 50, $"caret at {atEnd}");
        Keys(rig, Key.Home);
        rig.Host.StepFrames(60); // whole blink cycles later the caret is visible again
        // The caret's X is measured from the start of the text, so Home brings it to 0.
        Assert.Equal(0f, caret.AnchoredPosition.X, 2);
    }
}

/*
 * Runs the UI animation helpers and components on real objects in a UIFixture world and checks
 * where they come to rest. A test starts an effect through AnimationUtility, AnimationExtend or a
 * component, advances the host by frames or seconds, and then reads position, scale, active flags
 * or callback counts. Values read without a step in between show what must happen at once rather
 * than on the next frame. RecordingAnimation is the double used for the plug-in calls; the other
 * tests use the real components.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Tests.UI;

public sealed class AnimationHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each fact and each theory row and disposes it
    /// afterwards, so a case starts with its own world.
    /// </summary>
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Falls back to the canvas when no parent is given. Tests that measure inside another element
    /// pass a parent, because LocalPosition is relative to it.
    /// </summary>
    private RectTransform Element(string name, Vector2 size, Transform? parent = null) =>
        RectTransform.Create(_ui.World, name, parent ?? _ui.Parts.Canvas.Transform, sizeDelta: size);

    [Fact]
    public void The_shake_ends_exactly_at_its_origin_even_from_elsewhere()
    {
        var rt = Element("Shaken", new Vector2(100, 100));
        // Starts away from both zero and the origin, so the final check shows that the shake
        // returns to the origin passed in and not to where the element stood.
        rt.Transform.LocalPosition = new Vector3(37, -12, 0);
        var origin = new Vector3(5, 9, 0);
        AnimationUtility.ShakeAnimation(rt.Transform, origin, 20);
        _ui.Host.Step();
        // Without this check a helper that only set the position to the origin would pass as well.
        Assert.NotEqual(origin, rt.Transform.LocalPosition);
        _ui.Seconds(0.3);
        Assert.Equal(origin, rt.Transform.LocalPosition);
    }

    /// <summary>
    /// The offset is the missing part times the size on the chosen axis: width 300 at 0.5 gives -(1
    /// - 0.5) * 300 = -150, and height 40 at 0.5 gives -20. A full bar sits at 0.
    /// </summary>
    [Theory]
    [InlineData(FillAmountType.BaseWidht, 0.5f, -150f, 0f)]
    [InlineData(FillAmountType.BaseWidht, 0f, -300f, 0f)]
    [InlineData(FillAmountType.BaseWidht, 1f, 0f, 0f)]
    [InlineData(FillAmountType.BaseHeight, 0.5f, 0f, -20f)]
    public void The_fill_slides_the_bar_by_the_missing_part_of_its_size(FillAmountType type, float v, float x, float y)
    {
        var clip = Element("Clip", new Vector2(300, 40));
        var bar = Element("Bar", new Vector2(300, 40), clip.Transform);
        var fill = clip.GameObject.AddComponent<FillAmountBaseRect>();
        fill.Rect = bar;
        fill.FillAmountBaseType = type;
        // Set last, once the bar and the axis are known. No frame runs before the assertion, so
        // the bar has to move as soon as the amount is set.
        fill.FillAmount = v;
        Assert.Equal(new Vector3(x, y, 0), bar.Transform.LocalPosition);
    }

    [Fact]
    public void The_adaptive_pair_is_centred_with_the_gap_between_them()
    {
        var pair = Element("Pair", new Vector2(400, 100));
        var left = Element("Left", new Vector2(100, 50), pair.Transform);
        var right = Element("Right", new Vector2(60, 50), pair.Transform);
        left.Transform.LocalPosition = new Vector3(0, 7, 0);
        var a = pair.GameObject.AddComponent<RectAdaptive>();
        a.LeftRectTrf = left;
        a.RightRectTrf = right;
        a.MidSpace = 20;
        _ui.Host.Step();
        // The pair is 100 + 20 + 60 = 180 wide and so spans -90 to 90. The left centre is -90 + 50
        // = -40 and the right centre 90 - 30 = 60. The Y of 7 must survive, as only X is laid out.
        Assert.Equal(new Vector3(-40, 7, 0), left.Transform.LocalPosition);
        Assert.Equal(60f, right.Transform.LocalPosition.X);
    }

    [Fact]
    public void The_dots_cycle_one_two_three_none_and_start_over_when_re_enabled()
    {
        var holder = Element("Dots", new Vector2(100, 20));
        // Keeps the holder inactive until the dots are assigned, so Show starts the cycle with all
        // three in place.
        holder.GameObject.SetActive(false);
        var dots = Enumerable.Range(0, 3).Select(i => Element("Dot" + i, new Vector2(10, 10), holder.Transform).GameObject).ToArray();
        var anim = holder.GameObject.AddComponent<DotAnimation>();
        anim.Dots = dots;
        anim.Show();
        int Shown() => dots.Count(d => d.ActiveSelf);
        var seen = new List<int> { Shown() };
        for (int i = 0; i < 5; i++)
        {
            // Each batch of 18 frames crosses one change, so five batches after the initial 0 give
            // 1, 2, 3, 0, 1. The last sample proves that the cycle wraps.
            _ui.Host.StepFrames(18);
            seen.Add(Shown());
        }
        Assert.Equal([0, 1, 2, 3, 0, 1], seen);
        // One dot is showing at this point, so the zeros below can only come from a reset and not
        // from a state that was kept.
        anim.Hide();
        anim.Show();
        Assert.Equal(0, Shown());
        Assert.Equal(0, anim.CurDotIndex);
    }

    [Fact]
    public void A_small_button_shrinks_while_pressed_returns_when_released_and_snaps_back_when_disabled()
    {
        UIManager.ShowUI(UITagType.UIStart);
        _ui.Seconds(1.1);
        var btn = _ui.Find(UITagType.UIStart, "SettingBtn");
        var centre = _ui.ScreenCentre(UITagType.UIStart, "SettingBtn");
        _ui.Host.Press(centre);
        _ui.Seconds(0.2);
        Assert.Equal(0.9f, btn.Transform.LocalScale.X, 3);
        _ui.Host.Release();
        _ui.Seconds(0.2);
        Assert.Equal(1f, btn.Transform.LocalScale.X, 3);

        _ui.Host.Press(centre);
        _ui.Seconds(0.05);
        // The press is only 0.05 seconds old, so the button is caught while shrinking. The scale
        // is then compared exactly and without a step, because disabling has to restore it at
        // once.
        btn.SetActive(false);
        Assert.Equal(1f, btn.Transform.LocalScale.X);
        _ui.Host.Release();
    }

    [Fact]
    public void The_pulse_grows_by_a_tenth_and_stops_at_its_own_scale_when_disabled()
    {
        var rt = Element("Pulse", new Vector2(100, 100));
        var pulse = rt.GameObject.AddComponent<ScaleLoopAni>();
        _ui.Seconds(0.35);
        Assert.Equal(1.1f, rt.Transform.LocalScale.X, 2);
        pulse.Enabled = false;
        // A tween left running would go on writing the scale after the component is switched off.
        Assert.False(Tweens.Of(_ui.World).IsTweening(rt.Transform));
        pulse.Enabled = true;
        // The pulse had reached about 1.1. Reading 1 right after re-enabling shows that it
        // restarts from the element's own scale, so switching it off and on doesn't make the
        // element creep larger.
        Assert.Equal(1f, rt.Transform.LocalScale.X);
    }
}

public sealed class EntranceAnimationTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// DownUp comes back to its start of 100, while DownUpTimed ends at 0 from 300. The run time
    /// must exceed the move's own length, for example 0.4 seconds for the 0.3 passed to
    /// TagAnimation.
    /// </summary>
    public static TheoryData<string, float, float, float> Moves() => new()
    {
        // name, start y (or x), where it ends, seconds to run
        { "DownUp", 100f, 100f, 0.5f },
        { "DownUpTimed", 300f, 0f, 0.9f },
        { "UpDown", 0f, -800f, 1.0f },
        { "Tag", 0f, 70f, 0.4f },
        { "LeftToRight", 250f, 0f, 0.5f },
        { "RightToLeft", 250f, -600f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Entrances_and_exits_end_where_they_should_and_call_back_once(string name, float start, float end, float seconds)
    {
        var t = RectTransform.Create(_ui.World, name, _ui.Parts.Canvas.Transform).Transform;
        bool horizontal = name is "LeftToRight" or "RightToLeft";
        t.LocalPosition = horizontal ? new Vector3(start, 5, 0) : new Vector3(5, start, 0);
        // Counters instead of flags, so that a callback fired twice fails the test.
        int done = 0, started = 0;
        switch (name)
        {
            case "DownUp": AnimationUtility.DownUpAnimation(t, () => done++); break;
            case "DownUpTimed": AnimationUtility.DownUpAnimation(t, 0.5f, () => done++, () => started++); break;
            case "UpDown": AnimationUtility.UpDownAnimation(t, 0.5f, () => done++); break;
            case "Tag": AnimationUtility.TagAnimation(t, new Vector3(5, 70, 0), 0.3f, () => done++); break;
            case "LeftToRight": AnimationUtility.LeftToRight(t, () => done++); break;
            case "RightToLeft": AnimationUtility.RightToLeft(t, () => done++); break;
        }
        _ui.Host.Step();
        if (name == "DownUpTimed") Assert.Equal(1, started);
        _ui.Seconds(seconds);
        Assert.Equal(end, horizontal ? t.LocalPosition.X : t.LocalPosition.Y, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Scale_show_and_hide_run_on_real_time()
    {
        var t = RectTransform.Create(_ui.World, "Pop", _ui.Parts.Canvas.Transform).Transform;
        // Scaled time stands still at 0, so the two animations can only finish if they run on
        // unscaled time.
        _ui.World.Time.TimeScale = 0f;
        bool shown = false;
        AnimationUtility.ScaleShowAnimation(t, () => shown = true);
        // Read before any step: the element must be at zero scale at once, or it would flash at
        // full size for a frame.
        Assert.Equal(Vector3.Zero, t.LocalScale);
        _ui.Seconds(0.4);
        Assert.True(shown);
        Assert.Equal(Vector3.One, t.LocalScale);
        AnimationUtility.ScaleHideAnimation(t, null);
        _ui.Seconds(0.4);
        Assert.Equal(Vector3.Zero, t.LocalScale);
    }

    [Fact]
    public void A_depth_on_a_ui_object_makes_it_a_canvas_of_its_own_order()
    {
        var go = _ui.World.CreateObject("Effect", _ui.Parts.Canvas.Transform);
        // Inactive while IsUI and Order are set, so activation sees the final values. The test
        // adds no Canvas itself; the one it finds has to come from UIDepth.
        go.SetActive(false);
        var depth = go.AddComponent<UIDepth>();
        depth.IsUI = true;
        depth.Order = 250;
        go.SetActive(true);
        Assert.Equal(250, go.GetComponent<Canvas>()!.SortOrder);
    }
}

/// <summary>An animation component that records the calls it gets.</summary>
public sealed class RecordingAnimation : AnimationBase
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Reads aniType at the moment of the call, so "Play:spin" also proves that the name is stored
    /// before Play runs.
    /// </summary>
    public override void Play() => Calls.Add("Play:" + aniType);
    public override void Pause() => Calls.Add("Pause");
    public override void Kill() => Calls.Add("Kill");
}

public sealed class ConversionAndPlugInTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void World_points_and_canvas_points_convert_through_the_cameras_both_ways()
    {
        // 10 pixels per world unit, world origin at the screen centre, y up.
        ToolManager.Instance.MainCamera = new DelegateCanvasCamera(
            w => new Vector2(540 + w.X * 10, 960 - w.Y * 10),
            (s, depth) => new Vector3((s.X - 540) / 10f, (960 - s.Y) / 10f, depth));
        _ui.Parts.Canvas.UpdateLayout();
        // World (1, 2) lands on screen (550, 940), which is 10 right of and 20 above the centre
        // (540, 960). On the way back the depth argument 7 becomes Z.
        Assert.Equal(new Vector2(10, 20), ToolManager.Instance.WorldPosToRectPosition(new Vector3(1, 2, 0)));
        Assert.Equal(new Vector3(1, 2, 7), ToolManager.Instance.UIToWordPosition(new Vector2(10, 20), 7));
    }

    [Fact]
    public void Plug_in_animations_play_only_on_active_objects_that_have_one()
    {
        var go = _ui.World.CreateObject("Animated");
        var anim = go.AddComponent<RecordingAnimation>();
        Assert.Null(AnimationExtend.PlayAni(_ui.World.CreateObject("Plain"), "x", default, null, null));
        bool done = false;
        Assert.Same(anim, AnimationExtend.PlayAni(go, "spin", new VTransform(Vector3.One, Vector3.Zero, Vector3.Zero), () => done = true, null));
        // RecordingAnimation doesn't invoke its callback, so the test does it to prove that
        // PlayAni handed it over.
        anim.completedAct!();
        AnimationExtend.PauseAni(go);
        go.SetActive(false);
        // The journal below has no "Kill" and no second "Play", so on an inactive object neither
        // call reaches the component.
        AnimationExtend.StopAni(go);
        Assert.Null(AnimationExtend.PlayAni(go, "spin", default, null, null));
        Assert.Equal(["Play:spin", "Pause"], anim.Calls);
        Assert.True(done);
    }
}

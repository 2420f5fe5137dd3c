/*
 * Checks the frame pacing of VibrateMgr, seen through the desktop bridge's Vibrated event, and the
 * listener lists of MessageMgr. Frames pass when a test steps the host, so each test decides how
 * many lie between two calls. MessageMgr is reached through static methods, and each test starts
 * from an empty bus because its instance has just started a new world.
 */
using Game.App;
using Services.Platform;

namespace Game.Tests.App;

public sealed class VibrateMgrTests : IDisposable
{
    private readonly TestWorld _g = TestWorld.New().WithDataFolder().WithCalendar().Start();
    private readonly List<int> _vibrations = new();
    private readonly VibrateMgr _mgr;

    public VibrateMgrTests()
    {
        // Subscribed before the component exists, so no vibration can be missed.
        DesktopAndroidBase.Of(_g.World).Vibrated += _vibrations.Add;
        _mgr = _g.World.CreateObject("Vibrate").AddComponent<VibrateMgr>();
        _g.Host.Step();
    }

    public void Dispose() => _g.Dispose();

    [Fact]
    public void Two_requests_in_one_frame_vibrate_once_and_one_two_frames_later_vibrates_again()
    {
        _mgr.Vibrate();
        _mgr.Vibrate();
        Assert.Equal([5], _vibrations);

        _g.Host.Step();
        _mgr.Vibrate(); // one frame later: still locked
        Assert.Single(_vibrations);

        // The lock runs from the accepted call, two frames back; had the refused call restarted
        // it, the next request would be refused too.
        _g.Host.Step();
        _mgr.Vibrate();
        Assert.Equal([5, 5], _vibrations);
    }

    [Fact]
    public void With_vibration_off_nothing_reaches_the_bridge_but_the_pace_is_kept()
    {
        _g.Prefs.Vibrate = 0;
        _mgr.Vibrate();
        Assert.True(_mgr.Locked);
        // Switched back on within the same frame, the next call is still refused: the silent
        // request took the lock.
        _g.Prefs.Vibrate = 1;
        _mgr.Vibrate();
        Assert.Empty(_vibrations);
        _g.Host.StepFrames(2);
        _mgr.Vibrate();
        Assert.Single(_vibrations);
    }
}

public sealed class MessageMgrTests : IDisposable
{
    private readonly TestWorld _g = TestWorld.New().WithDataFolder().WithCalendar().Start();

    public void Dispose() => _g.Dispose();

    [Fact]
    public void Listeners_run_in_order_twice_when_added_twice_and_removal_takes_the_first_match()
    {
        var calls = new List<string>();
        Action<MessageKeyValue> a = kv => calls.Add("a:" + kv.key);
        Action<MessageKeyValue> b = kv => calls.Add("b:" + kv.value);
        MessageMgr.AddMsgListener("t", a);
        MessageMgr.AddMsgListener("t", b);
        MessageMgr.AddMsgListener("t", a);
        MessageMgr.SendMessage("t", new MessageKeyValue("k", 3));
        Assert.Equal(["a:k", "b:3", "a:k"], calls);

        calls.Clear();
        // The list a, b, a becomes b, a; taking the last match instead would give "a:k" before
        // "b:4".
        MessageMgr.RemoveMsgListener("t", a);
        MessageMgr.SendMessage("t", new MessageKeyValue("k", 4));
        Assert.Equal(["b:4", "a:k"], calls);

        calls.Clear();
        MessageMgr.SendMessage("nobody", new MessageKeyValue("k", 0));
        // Without a handler, the removal drops every listener of "t".
        MessageMgr.RemoveMsgListener("t");
        MessageMgr.SendMessage("t", new MessageKeyValue("k", 5));
        Assert.Empty(calls);
    }

    [Fact]
    public void A_listener_removing_itself_during_a_send_shifts_the_rest_by_index()
    {
        var calls = new List<string>();
        // Declared first so that the lambda can name itself when it unsubscribes.
        Action<MessageKeyValue>? self = null;
        self = _ => { calls.Add("self"); MessageMgr.RemoveMsgListener("t", self!); };
        MessageMgr.AddMsgListener("t", self);
        MessageMgr.AddMsgListener("t", _ => calls.Add("next"));
        MessageMgr.AddMsgListener("t", _ => calls.Add("last"));
        // Index 0 runs self, whose removal moves next to 0 and last to 1, so index 1 runs last.
        MessageMgr.SendMessage("t", new MessageKeyValue("k", null));
        // Sent by index over the live list: the entry that moved into the removed slot is passed over.
        Assert.Equal(["self", "last"], calls);
    }

    [Fact]
    public void A_new_world_starts_with_an_empty_bus()
    {
        int n = 0;
        MessageMgr.AddMsgListener("t", _ => n++);
        // The first world is not yet disposed, so it is the start of the second that empties the
        // bus.
        using var next = TestWorld.New().WithDataFolder().WithCalendar().Start();
        MessageMgr.SendMessage("t", new MessageKeyValue("k", null));
        Assert.Equal(0, n);
    }
}

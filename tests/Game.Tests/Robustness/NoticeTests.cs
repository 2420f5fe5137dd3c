/*
 * Checks player notices from posting to screen, and that a failed start of the save store posts
 * one. The first test posts through PlayerNotices and then steps frames and taps OkBtn to walk
 * through the queue on the notice panel. The second builds a world on a data folder whose store
 * cannot open and reads the list of posted ids.
 */
using Engine.UI;
using Engine;
using Game.App;
using Game.Shell;
using Game.Tests.UI;
using Game.UI;

namespace Game.Tests.Robustness;

/// <summary>What the player is told when something cannot work: one notice per fault, shown one after another.</summary>
public sealed class NoticeTests
{
    private static string Body(UIFixture ui) => ui.Find(UITagType.UINotice, "BodyText").GetComponent<Text>()!.Value;

    [Fact]
    public void Notices_show_one_after_another_and_each_fault_only_once()
    {
        using var ui = new UIFixture(showPreUI: true);
        var notices = PlayerNotices.Of(ui.World);
        // Post returns true for a notice it accepts and false for a repeat, so three posts lead to
        // just two panels.
        Assert.True(notices.Post(PlayerNotices.SaveFailed));
        Assert.True(notices.Post(PlayerNotices.LevelBroken(3)));
        Assert.False(notices.Post(PlayerNotices.SaveFailed));
        ui.Host.Step();
        Assert.True(ui.Visible(UITagType.UINotice));
        Assert.Contains("cannot be saved", Body(ui), StringComparison.Ordinal);
        ui.Render(UIFixture.ShotPath("notice-save-failed"));
        ui.Tap(UITagType.UINotice, "OkBtn");
        // The next notice in the queue needs a frame after the tap before it is on screen.
        ui.Host.Step();
        Assert.True(ui.Visible(UITagType.UINotice));
        Assert.Contains("could not be loaded", Body(ui), StringComparison.Ordinal);
        ui.Tap(UITagType.UINotice, "OkBtn");
        ui.Host.StepFrames(2);
        Assert.False(ui.Visible(UITagType.UINotice));
        Assert.True(ui.Visible(UITagType.UIStart));
    }

    [Fact]
    public void A_store_that_cannot_be_opened_tells_the_player_that_progress_is_not_saved()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"notice-store-{Guid.NewGuid():N}");
        // A folder where the store's file should be: it cannot be opened, the game runs on memory.
        Directory.CreateDirectory(Path.Combine(dir, "prefs.db"));
        try
        {
            // Declared inside the try, the world is disposed before the finally block deletes the
            // folder it was given.
            using var world = GameBootstrap.CreateWorld(GameOptions.Parse(["--headless", "--data-dir", dir]));
            Assert.IsType<MemoryKeyValueStore>(world.Store);
            Assert.Contains(PlayerNotices.SaveFailedId, PlayerNotices.Of(world).Posted);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

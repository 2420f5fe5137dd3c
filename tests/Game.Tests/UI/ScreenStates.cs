/*
 * Brings a fixture to a named screen state, so that the look, language and mirror checks all
 * examine the same set of shots. A shot's name gives the panel's tag and, after an underscore, an
 * optional state. Prepare fills in the run and the settings, opens the panel, waits for its
 * entrance to finish, and then performs the taps or updates that lead to the state. The order
 * matters, since several panels read their data as they open.
 */
using Engine;
using Game.Core.Common;
using Game.Core.GameStruct;
using Game.Ports;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>Every screen, and the states of some, as a player meets them (for the look and language checks).</summary>
internal static class ScreenStates
{
    /// <summary>Each panel by its tag, and "Tag_state" for the states worth a look of their own.</summary>
    public static IEnumerable<string> Shots => Game.UI.Screens.ScreenCatalog.Factories().Keys
        .Concat(["UIGuide_2", "UIRate_5", "UIRate_2", "UIPlay_Rush", "UIStart_Pressed", "UINotice_Save", "UINotice_Level", "UINotice_Run", "UISetting_More", "UIRank_Problem", "UIRank_Board"]);

    /// <summary>Puts the screen of a shot ("Tag" or "Tag_state") on screen; returns its tag.</summary>
    public static string Prepare(UIFixture ui, string shot)
    {
        // "UIRate_5" gives the tag "UIRate", and a name without an underscore is its own tag.
        var tag = shot.Split('_')[0];
        Prepare(ui, tag, shot);
        return tag;
    }

    private static void Prepare(UIFixture ui, string tag, string shot)
    {
        // Level 5 keeps the guide from opening over UIPlay, and a highest car of 6 between start 2
        // and target 9 gives a completed screen with two stars.
        ui.Run.PlayingLv = 5;
        ui.Run.ShowingLv = 5;
        ui.Run.StartCarLv = 2;
        ui.Run.FinalCarLv = 9;
        ui.Run.LvMaxCarLv = 6;
        ui.Run.TouchedCoinCount = 48;
        ui.Game.Prefs.CurrentShowLevel = 5;
        if (tag is "UICompleted" or "UIFailed") UIManager.ShowUI(UITagType.UIFinishTop);
        if (tag == "UIFailed") UIManager.HideAll();
        // Set before the notice opens, which would otherwise close itself in the next frame.
        if (tag == "UINoNetwork") ui.Game.Device.Reachability = NetworkReachability.NotReachable;
        if (tag is "UISetting" or "UIRank" or "UIQuit") UIManager.ShowUI(UITagType.UIStart);
        if (shot == "UIRank_Problem") ui.Game.Prefs.SetedNickname = 1;
        // From 6 to 9 makes cars 7, 8 and 9 the new ones.
        if (tag == "UICarDiscovered") (ui.Run.PreMergedOutMaxCarLv, ui.Run.MergedOutMaxCarLv) = (6, 9);
        // A notice opens itself when one is posted.
        if (shot == "UINotice_Save") Game.App.PlayerNotices.Of(ui.World).Post(Game.App.PlayerNotices.SaveFailed);
        else if (shot == "UINotice_Level") Game.App.PlayerNotices.Of(ui.World).Post(Game.App.PlayerNotices.LevelBroken(5));
        else if (shot == "UINotice_Run") Game.App.PlayerNotices.Of(ui.World).Post(Game.App.PlayerNotices.RankRunNotCounted);
        else UIManager.ShowUI(tag);
        // The loading cover hands over to the start screen after about three seconds, so it gets
        // only 0.5; the others get time to finish their entrances.
        ui.Seconds(tag == "UIStartLoading" ? 0.5 : 3.5);
        if (tag == "UIPlay")
        {
            // The near-miss badge is gone within three seconds, so it is raised after the long
            // wait and is still up half a second later.
            var play = UIManager.Get<Game.UI.Screens.UIPlay>(tag)!;
            play.UpdateTouchedOil(12);
            play.ShowRate(1, 0, 3, 0.21f);
            ui.Seconds(0.5);
        }
        switch (shot)
        {
            case "UIGuide_2":
                ui.Tap(UIManager.Get<Game.UI.Screens.UIGuide>(tag)!.UIObjects["Guide_1"].GetComponent<Game.UI.Screens.GuideAnimation>()!.NextBtn!);
                ui.Seconds(1.5);
                break;
            case "UIRate_5":
            case "UIRate_2":
                // The last character of the shot names the star to tap: "UIRate_2" taps Star_2.
                ui.Tap(tag, "Star_" + shot[^1]);
                ui.Seconds(0.5);
                break;
            case "UISetting_More":
                ui.Tap(tag, "MoreTab");
                ui.Seconds(0.5);
                break;
            case "UIRank_Problem":
                Game.Rank.MySqlConnectMgr.Instance.Init();
                ui.Tap(tag, "RetryBtn");
                ui.Seconds(0.5);
                break;
            case "UIStart_Pressed":
                // A press without a release, so the button is still held down when the screen is
                // examined.
                ui.Host.Press(ui.ScreenCentre(tag, "StartBtn"));
                ui.Seconds(0.2);
                break;
            case "UIRank_Board":
                // A fetched board as the rank server's worker hands it over: the player's own row and right-to-left names among others.
                ui.Game.Prefs.SetedNickname = 1;
                // Removes the nickname panel so that it does not cover the board.
                UIManager.HideUI(UITagType.UINickname);
                Game.Rank.DatabaseMgr.Of(ui.World).GetedDistanceRankData =
                [
                    new Game.Ports.HighestLevel { UserId = "a", Nickname = "דני 2024", County = "ISR", Level = 40, MaxDistance = 1203.5f },
                    new Game.Ports.HighestLevel { UserId = "b", Nickname = "سارة 7", County = "EGY", Level = 38, MaxDistance = 990 },
                    new Game.Ports.HighestLevel { UserId = "c", Nickname = "Maximilian W", County = "DEU", Level = 37, MaxDistance = 870 },
                    new Game.Ports.HighestLevel { Nickname = "Me", County = "", Level = 5, MaxDistance = 42, IsPlayerSelf = true },
                ];
                ui.Seconds(0.5);
                break;
            case "UIPlay_Rush":
                var play = UIManager.Get<Game.UI.Screens.UIPlay>(tag)!;
                ui.Run.GameState = GameState.TriggerEnd;
                play.UpdateBoostProgress(0.62f);
                // The skip button appears ten seconds into the rush and needs a moment more to pop
                // in to full size.
                ui.Seconds(10.5);
                break;
        }
    }
}

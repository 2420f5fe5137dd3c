using Game.App;

namespace Game.Core.Common;

/// <summary>Short sounds and vibrations of the run, quiet when the app shell has not made its managers.</summary>
internal static class RunFx
{
    public static void Vibrate() => VibrateMgr.Instance?.Vibrate();

    /// <summary>
    /// Readies the effects a run plays, before it starts: their files are read and their voices
    /// opened now, not in the frame that first plays them. Two cars can absorb or merge in one frame.
    /// </summary>
    public static void PrepareSounds()
    {
        var music = MusicManager.Instance();
        // Two voices for the effects that can sound twice at once (quick taps, both halves hit).
        music.PrepareShotMusic("click");
        music.PrepareShotMusic("Div_2", 2);
        music.PrepareShotMusic("Merge_2", 2);
        music.PrepareShotMusic("MergeToNewCar", 2);
        music.PrepareShotMusic("FailCrash", 2);
        music.PrepareShotMusic("OnRush");
        music.PrepareShotMusic("Perfect", 2);
    }

    public static void Sound(string name) => MusicManager.Instance().PlayShotMusic(name, 1f);
}

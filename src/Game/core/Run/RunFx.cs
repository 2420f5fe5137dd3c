using Game.App;

namespace Game.Core;

/// <summary>Short sounds and vibrations of the run, quiet when the app shell has not made its managers.</summary>
internal static class RunFx
{
    public static void Vibrate() => VibrateMgr.Instance?.Vibrate();

    public static void Sound(string name) => MusicManager.Instance().PlayShotMusic(name, 1f);
}

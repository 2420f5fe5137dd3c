namespace Game.Rank;

/// <summary>Pictures of the rank screen (country flags); the least the start scene needs until the rank screen lands.</summary>
public static class SpritesMgr
{
    private sealed class State
    {
        public bool Initialised;
    }

    /// <summary>True once the current world's start scene has set the pictures up.</summary>
    public static bool Initialised => App.GameRoot.Singleton<State>().Initialised;

    public static void Init() => App.GameRoot.Singleton<State>().Initialised = true;
}

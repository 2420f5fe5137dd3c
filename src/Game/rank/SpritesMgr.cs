namespace Game.Rank;

/// <summary>Pictures of the rank screen (country flags); the least the start scene needs until the rank screen lands.</summary>
public static class SpritesMgr
{
    public static bool Initialised { get; private set; }

    public static void Init() => Initialised = true;
}

using Game.Core.Cars;
namespace Game.Core.Common;

/// <summary>Collision layers of the run.</summary>
public static class RunLayers
{
    /// <summary>Waiting cars.</summary>
    public const int WaitingCar = 7;

    /// <summary>The player's car object.</summary>
    public const int Player = 8;

    /// <summary>Road surfaces and kerbs: waiting cars stand on them; the player's car, which follows the path, ignores them.</summary>
    public const int Road = 9;
}

using System.Numerics;
using Engine;

namespace Game.Core.Cars;

/// <summary>
/// Spare models of the player's car, parked under an inactive holder. A run makes them before it
/// starts, for every car level the player's car can reach in that level, so that a car changing
/// level takes a ready model instead of copying a template in the middle of play. A model the car
/// leaves goes back for the next car of its level; a wrecked one (it carries a body) is destroyed.
/// </summary>
public sealed class CarModelPool
{
    /// <summary>Models kept ready per car level: the single car and both halves of a divided one can show the same level.</summary>
    public const int PerLevel = 3;

    private readonly SpareStock<GameCar> _spare;
    // One drawn level label per level: every car of a level shows the same "Lv" picture, so it is
    // drawn once when the pool is filled and the other labels of that level show it too.
    private readonly Dictionary<int, Picture?> _labels = new();

    /// <param name="holder">An inactive object the spare models wait under.</param>
    /// <param name="make">Makes a new model of a level under a parent (null when the level has none).</param>
    public CarModelPool(GameObject holder, Func<int, Transform, GameCar?> make) =>
        _spare = new SpareStock<GameCar>(holder, make, PerLevel + 1);

    /// <summary>The drawn level label of <paramref name="lv"/>, once a model of that level was made; null before.</summary>
    public Picture? LabelPicture(int lv) => _labels.GetValueOrDefault(lv);

    /// <summary>Spare models waiting for <paramref name="lv"/>.</summary>
    public int SpareCount(int lv) => _spare.Count(lv);

    /// <summary>
    /// Tops the pool up to <see cref="PerLevel"/> models for every level from <paramref name="lo"/> to
    /// <paramref name="hi"/> and lets go of the spare models of other levels. The new models' labels
    /// are drawn now, not when play first shows them.
    /// </summary>
    public void Fill(int lo, int hi)
    {
        _spare.Drop(lo, hi, lv => _labels.Remove(lv));
        _spare.TopUp(lo, hi, PerLevel, ShareLabel);
    }

    private void ShareLabel(int lv, GameCar car)
    {
        if (car.LvText is not { } label) return;
        if (_labels.GetValueOrDefault(lv) is { } drawn) label.PictureOverride = drawn;
        else _labels[lv] = label.Picture;
    }

    /// <summary>A spare model of <paramref name="lv"/> moved under <paramref name="parent"/>, or null when none waits.</summary>
    public GameCar? Take(int lv, Transform parent) => _spare.Take(lv, parent);

    /// <summary>Parks <paramref name="car"/> for the next car of its level, as a fresh model would look.</summary>
    public void Return(GameCar car)
    {
        if (car.Rig != null || car.BCollider != null || !car.GameObject.Exists)
        {
            // A wrecked car flew off with a body of its own: it is not a model any more.
            if (car.GameObject.Exists) car.World.DestroyImmediate(car.GameObject);
            return;
        }
        car.ResetMotion();
        if (!_spare.Park(car.CarLv, car)) car.World.DestroyImmediate(car.GameObject);
    }
}

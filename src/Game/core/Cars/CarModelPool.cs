using System.Numerics;
using Engine;

namespace Game.Core;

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

    private readonly Dictionary<int, Stack<GameCar>> _spare = new();
    // One drawn level label per level: every car of a level shows the same "Lv" picture, so it is
    // drawn once when the pool is filled and the other labels of that level show it too.
    private readonly Dictionary<int, Picture?> _labels = new();
    private readonly GameObject _holder;
    private readonly Func<int, Transform, GameCar?> _make;

    /// <param name="holder">An inactive object the spare models wait under.</param>
    /// <param name="make">Makes a new model of a level under a parent (null when the level has none).</param>
    public CarModelPool(GameObject holder, Func<int, Transform, GameCar?> make)
    {
        _holder = holder;
        _make = make;
    }

    /// <summary>The drawn level label of <paramref name="lv"/>, once a model of that level was made; null before.</summary>
    public Picture? LabelPicture(int lv) => _labels.GetValueOrDefault(lv);

    /// <summary>Spare models waiting for <paramref name="lv"/>.</summary>
    public int SpareCount(int lv) => _spare.TryGetValue(lv, out var s) ? s.Count : 0;

    /// <summary>
    /// Tops the pool up to <see cref="PerLevel"/> models for every level from <paramref name="lo"/> to
    /// <paramref name="hi"/> and lets go of the spare models of other levels. The new models are
    /// switched on once under the holder, so their components are made now and their labels drawn
    /// now, not when play first shows them.
    /// </summary>
    public void Fill(int lo, int hi)
    {
        foreach (var (lv, stack) in _spare)
        {
            if (lv >= lo && lv <= hi) continue;
            while (stack.Count > 0) _holder.World.DestroyImmediate(stack.Pop().GameObject);
            _labels.Remove(lv);
        }
        _holder.SetActive(true);
        try
        {
            for (int lv = Math.Max(1, lo); lv <= hi; lv++)
            {
                var stack = StackOf(lv);
                while (stack.Count < PerLevel)
                {
                    var car = _make(lv, _holder.Transform);
                    if (car == null) break;
                    if (car.LvText is { } label)
                    {
                        if (_labels.GetValueOrDefault(lv) is { } drawn) label.PictureOverride = drawn;
                        else _labels[lv] = label.Picture;
                    }
                    stack.Push(car);
                }
            }
        }
        finally
        {
            _holder.SetActive(false);
        }
    }

    /// <summary>A spare model of <paramref name="lv"/> moved under <paramref name="parent"/>, or null when none waits.</summary>
    public GameCar? Take(int lv, Transform parent)
    {
        if (!_spare.TryGetValue(lv, out var stack) || stack.Count == 0) return null;
        var car = stack.Pop();
        car.Transform.SetParent(parent, worldPositionStays: false);
        return car;
    }

    /// <summary>Parks <paramref name="car"/> for the next car of its level, as a fresh model would look.</summary>
    public void Return(GameCar car)
    {
        if (car.Rig != null || car.BCollider != null || !car.GameObject.Exists)
        {
            // A wrecked car flew off with a body of its own: it is not a model any more.
            if (car.GameObject.Exists) car.World.DestroyImmediate(car.GameObject);
            return;
        }
        car.Transform.SetParent(_holder.Transform, worldPositionStays: false);
        car.ResetMotion();
        car.Transform.LocalPosition = Vector3.Zero;
        car.Transform.LocalRotation = Quaternion.Identity;
        StackOf(car.CarLv).Push(car);
    }

    private Stack<GameCar> StackOf(int lv)
    {
        if (!_spare.TryGetValue(lv, out var stack))
        {
            stack = new Stack<GameCar>(PerLevel + 1);
            _spare[lv] = stack;
        }
        return stack;
    }
}

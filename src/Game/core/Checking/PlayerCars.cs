namespace Game.Core.Checking;

/// <summary>The player's car as the level check sees it: one car of level Main, or two cars Left and Right.</summary>
public readonly record struct PlayerCars(bool Divided, int Main, int Left, int Right)
{
    public static PlayerCars One(int lv) => new(false, lv, 0, 0);

    public static PlayerCars Two(int left, int right) => new(true, 0, left, right);

    /// <summary>The level a merge gives (the car's level when it is one car).</summary>
    public int MergedLv => Divided ? Math.Min(Left, Right) + 1 : Main;

    /// <summary>The highest level among the cars that exist.</summary>
    public int TopLv => Divided ? Math.Max(Left, Right) : Main;

    public override string ToString() => Divided ? $"two {Left}/{Right}" : $"one {Main}";
}

/// <summary>Whether the player's car is one car or two when it reaches an item.</summary>
public enum CarForm
{
    Merged = 0,
    Divided = 1,
}

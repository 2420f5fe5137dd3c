using Engine;

namespace Game.Collection;

/// <summary>One stand of the showroom: three car places; a place holds a car when it has a child.</summary>
public sealed class CarStand : Component
{
    /// <summary>The car places, left to right (from the template).</summary>
    public Transform[] PTrfs = [];

    /// <summary>Every place holds a car.</summary>
    public bool StandFull => PTrfs.All(p => p.Children.Count > 0);

    /// <summary>Places that hold a car.</summary>
    public int LoadedCount => PTrfs.Count(p => p.Children.Count > 0);

    /// <summary>The first place without a car, or null when the stand is full.</summary>
    public Transform? FirstEmpty => PTrfs.FirstOrDefault(p => p.Children.Count == 0);
}

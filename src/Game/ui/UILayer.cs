namespace Game.UI;

/// <summary>Drawing tiers of panels: a panel of a higher layer is always in front of lower ones.</summary>
public enum UILayer
{
    Lowest = 0,
    Low = 1,
    Middle = 50,
    High = 500,
    Highest = 1000,
}

namespace Game.Core.GameStruct;

/// <summary>What a level unit places on its road piece.</summary>
public enum ItemType
{
    none = -1,
    car_single = 0,
    car_double = 1,
    ob_single = 2,
    ob_double = 3,
}

/// <summary>The texts of <see cref="ItemType"/> as level files write them.</summary>
public static class ItemTypes
{
    /// <summary>The text of a unit without an item.</summary>
    public const string NullText = "null";

    /// <summary>
    /// "null" gives <see cref="ItemType.none"/>; otherwise the exact, case-sensitive enumeration name.
    /// Numbers and other spellings are refused so a typo in a level file is caught, not placed as something else.
    /// </summary>
    public static bool TryParse(string? text, out ItemType type)
    {
        switch (text)
        {
            case NullText:
            case "none":
                type = ItemType.none;
                return true;
            case "car_single":
                type = ItemType.car_single;
                return true;
            case "car_double":
                type = ItemType.car_double;
                return true;
            case "ob_single":
                type = ItemType.ob_single;
                return true;
            case "ob_double":
                type = ItemType.ob_double;
                return true;
            default:
                type = ItemType.none;
                return false;
        }
    }

    /// <summary>The text a level file uses for <paramref name="type"/> ("null" for none).</summary>
    public static string ToText(ItemType type) => type == ItemType.none ? NullText : type.ToString();

    public static bool IsCar(this ItemType type) => type is ItemType.car_single or ItemType.car_double;

    public static bool IsObstacle(this ItemType type) => type is ItemType.ob_single or ItemType.ob_double;
}

/// <summary>A level file holds something the game cannot place.</summary>
public sealed class LevelDataException(string message) : Exception(message);

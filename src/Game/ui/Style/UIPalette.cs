/*
 * Holds the shared colours as fixed static values, along with the ButtonColor enum by which
 * callers choose a button's look. Code that draws or builds UI, such as UIKit and UIIcons, reads
 * the colours directly.
 */
using Engine;

namespace Game.UI;

/// <summary>The colours of the game's screens: bright candy buttons on a navy ink, white cards, gold rewards.</summary>
public static class UIPalette
{
    /// <summary>
    /// Also the default outline and shadow of UIKit labels, the body text colour and the icon
    /// shadow, so a change here shows in all of them.
    /// </summary>
    public static readonly Color Ink = Color.FromHex("#1E2A4A");
    public static readonly Color InkSoft = Color.FromHex("#4A5878");
    public static readonly Color Card = Color.FromHex("#FFFFFF");
    public static readonly Color CardInner = Color.FromHex("#EAF3FF");
    /// <summary>
    /// Given as 0 to 1 components; the last is opacity, so 62% of the shade covers what lies
    /// behind.
    /// </summary>
    public static readonly Color Shade = new(0.05f, 0.08f, 0.18f, 0.62f);

    /// <summary>
    /// The six colours from here to grey match the ButtonColor members by name, each followed by
    /// its darker partner.
    /// </summary>
    public static readonly Color Green = Color.FromHex("#43D35E");
    public static readonly Color GreenDark = Color.FromHex("#23994A");
    public static readonly Color Orange = Color.FromHex("#FFA127");
    public static readonly Color OrangeDark = Color.FromHex("#D26A0A");
    public static readonly Color Blue = Color.FromHex("#35A7F2");
    public static readonly Color BlueDark = Color.FromHex("#1C6FC0");
    public static readonly Color Red = Color.FromHex("#FF5A64");
    public static readonly Color RedDark = Color.FromHex("#C12F3D");
    public static readonly Color Purple = Color.FromHex("#8A5CF6");
    public static readonly Color PurpleDark = Color.FromHex("#5B35C4");
    public static readonly Color Grey = Color.FromHex("#AEB8CC");
    public static readonly Color GreyDark = Color.FromHex("#7482A0");

    public static readonly Color Gold = Color.FromHex("#FFC933");
    public static readonly Color GoldDark = Color.FromHex("#E08A00");
    public static readonly Color Pink = Color.FromHex("#FF5FA8");
    public static readonly Color Fuel = Color.FromHex("#FF7A2F");
}

/// <summary>The colour pairs (face and lip) of the candy buttons.</summary>
public enum ButtonColor
{
    /// <summary>
    /// UIKit passes the member to UIArt for the normal and pressed sprites, and again for the lip
    /// colour that outlines the label.
    /// </summary>
    Green,
    Orange,
    Blue,
    Red,
    Purple,
    Grey,
}

using Engine;
using Game.App;

namespace Game.Core.Content;

/// <summary>
/// The body paint of each car level, one material per level shared by every car of that level, so
/// switching the palette recolours the cars already on the road and in the showroom at once.
/// <para>
/// The colour-blind-safe palette is the eight-colour set of Okabe and Ito (2008), black left out:
/// orange, sky blue, bluish green, yellow, blue, vermillion and reddish purple. It was chosen for
/// staying apart under protanopia, deuteranopia and tritanopia, which together cover nearly all
/// colour-vision deficiency. Levels take the seven in turn, so a car and every level within six of
/// it differ in colour; the "Lv" label on every car tells any two apart in any palette.
/// </para>
/// Main thread only.
/// </summary>
public sealed class CarPaints
{
    /// <summary>Okabe–Ito, in the order levels take them.</summary>
    public static readonly Color[] ColourBlindSafe =
    [
        Color.FromHex("#E69F00"), Color.FromHex("#56B4E9"), Color.FromHex("#009E73"), Color.FromHex("#F0E442"),
        Color.FromHex("#0072B2"), Color.FromHex("#D55E00"), Color.FromHex("#CC79A7"),
    ];

    private readonly Dictionary<int, Material> _paints = new();
    private readonly DesktopSettings _settings;
    private bool _colourBlind;

    private CarPaints(World world)
    {
        _settings = DesktopSettings.Of(world);
        _colourBlind = _settings.ColourBlindPalette;
        _settings.Changed += Apply;
    }

    public static CarPaints Of(World world) => world.Module(static w => new CarPaints(w));

    /// <summary>Raised after the palette changed and the paints took its colours (drawings that keep colours of their own draw again).</summary>
    public event Action? Repainted;

    /// <summary>The paint of a car level in the palette in use.</summary>
    public Material For(int lv)
    {
        if (!_paints.TryGetValue(lv, out var m)) _paints[lv] = m = new Material("paint" + lv, ColourOf(lv, _colourBlind));
        return m;
    }

    /// <summary>A level's body colour in the standard or the colour-blind-safe palette.</summary>
    public static Color ColourOf(int lv, bool colourBlind) =>
        colourBlind ? ColourBlindSafe[(Math.Max(1, lv) - 1) % ColourBlindSafe.Length] : CarModels.BodyColor(lv);

    private void Apply()
    {
        if (_settings.ColourBlindPalette == _colourBlind) return;
        _colourBlind = _settings.ColourBlindPalette;
        foreach (var (lv, m) in _paints) m.BaseColor = ColourOf(lv, _colourBlind);
        Repainted?.Invoke();
    }
}

using System.Globalization;
using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Combo;
using Game.Core.Common;

namespace Game.Core.Cars;

/// <summary>A car with a level and a level label.</summary>
public abstract class CarObject : Component
{
    // Resolved when the car is made; the managers made after it (the car pool, the effects, the
    // near-miss listener) are read from the context when needed.
    private protected PlayerMoveMgr Player = null!;
    private protected GameContext Context = null!;

    public int CarLv;
    public Label3D? LvText;

    protected override void OnCreate()
    {
        Context = GameContext.Of(World);
        Player = Context.Singleton<PlayerMoveMgr>();
    }

    /// <summary>Stores the level and shows it as "Lv" and the level ("Lv7").</summary>
    public int CarObjectLv
    {
        get => CarLv;
        set
        {
            CarLv = value;
            if (LvText == null) return;
            Span<char> text = stackalloc char[16];
            "Lv".CopyTo(text);
            value.TryFormat(text[2..], out int n, default, CultureInfo.InvariantCulture);
            LvText.SetText(text[..(n + 2)]);
        }
    }

    public void DestroySelf() => World.Destroy(GameObject);
}

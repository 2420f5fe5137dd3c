using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Cars;
using Game.Core.Common;

namespace Game.Core.Pickups;

/// <summary>One pooled coin: the object and its placement handle.</summary>
public sealed class CoinInfo(GameObject coinObj)
{
    public GameObject CoinObj { get; } = coinObj;

    public Transform CoinTrf => CoinObj.Transform;
}

/// <summary>The coin pool the track builder fills. It only grows; each level set-up hides every coin and places them again.</summary>
public sealed class RoadCoins : Component
{
    public Template? CoinPrefab;
    public GameObject? Content;
    public List<CoinInfo> Coins = [];

    /// <summary>Pool coins placed for the current level.</summary>
    public int CoinIndex { get; private set; }

    public void InitCoins()
    {
        CoinIndex = 0;
        foreach (var c in Coins) c.CoinObj.SetActive(false);
    }

    /// <summary>Places the next coin at world <paramref name="pos"/> with world Euler angles <paramref name="angle"/> (degrees).</summary>
    public void LoadCoin(Vector3 pos, Vector3 angle)
    {
        CoinInfo coin;
        if (CoinIndex < Coins.Count)
        {
            coin = Coins[CoinIndex];
        }
        else
        {
            if (CoinPrefab == null) return;
            coin = new CoinInfo(CoinPrefab.Instantiate(Content?.Transform ?? Transform));
            Coins.Add(coin);
        }
        coin.CoinObj.SetActive(true);
        coin.CoinTrf.Position = pos;
        coin.CoinTrf.EulerAngles = angle;
        CoinIndex++;
    }
}

/// <summary>
/// A coin on the track: turns 4 degrees about its vertical axis every physics step, and counts one
/// coin and one fuel unit when the player's car touches it.
/// </summary>
public sealed class RoadCoin : Component, ITriggerHandler
{
    public GameObject? CoinObj;
    public GameObject? RotateTrf;
    private GameContext _context = null!;

    private static readonly Quaternion StepTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 4f * MathF.PI / 180f);

    private Transform Spinner => (RotateTrf ?? GameObject).Transform;

    protected override void OnCreate() => _context = GameContext.Of(World);

    protected override void OnEnable() => Spinner.LocalEulerAngles = Vector3.Zero;

    protected override void OnFixedStep() => Spinner.LocalRotation *= StepTurn;

    public void OnTriggerEnter(in TriggerContact contact)
    {
        if (contact.OtherLayer != RunLayers.Player || contact.Collider.GameObject != GameObject) return;
        GameObject.SetActive(false);
        var play = _context.Get<IRunController>();
        if (play == null) return;
        play.OnTouchedCoin();
        play.OnTouchedOil();
    }
}

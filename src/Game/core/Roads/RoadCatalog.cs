using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Game.Core.Roads;

/// <summary>
/// The road types of the game. Straight pieces carry items; turns, rises and descents carry coins
/// along their markers. Every piece is entered and left level, so pieces chain by a turn about the
/// vertical axis only.
/// </summary>
public static class RoadCatalog
{
    /// <summary>Distance between consecutive items of one piece (the track builder's ZSpace).</summary>
    public const float ZSpace = 30f;

    /// <summary>Sideways distance of the left and right lanes from the centre line.</summary>
    public const float LaneOffset = 3.5f;

    /// <summary>Half the width of the road surface; the outer lanes' cars (1.8 wide) end at 4.4.</summary>
    public const float HalfWidth = 6f;

    /// <summary>Centre-line radius of the turns.</summary>
    public const float TurnRadius = 20f;

    /// <summary>Height gained by a rise (lost by a descent) and the ground it covers.</summary>
    public const float HillHeight = 6f;
    public const float HillRun = 40f;

    /// <summary>Coins after a non-last item reach this far past it.</summary>
    public const float LastCoinOffset = 22f;

    /// <summary>Where the player's car waits, in the start piece's space: on the road, behind its first marker.</summary>
    public static readonly Vector3 CarStart = new(0, 0, -6f);

    public const string Start = "road_Start";
    public const string End = "road_End";
    public const string Straight30 = "road_F30";
    public const string Straight60 = "road_F60";
    public const string Straight90 = "road_F";
    public const string Straight120 = "road_F120";
    public const string Left = "road_L";
    public const string Right = "road_R";
    public const string Up = "road_U";
    public const string Down = "road_D";

    private const float StraightMarkerStep = 5f;
    private const int TurnSegments = 8;
    private const int HillSegments = 10;

    private static readonly Dictionary<string, RoadPiece> ByType;

    static RoadCatalog()
    {
        All =
        [
            MakeStraight(Start, 30, maxItems: 0, surfaceBehind: 12, "start of every level; the player's car waits on its apron"),
            MakeStraight(Straight30, 30, maxItems: 1, surfaceBehind: 0, "short straight; one item at 0"),
            MakeStraight(Straight60, 60, maxItems: 2, surfaceBehind: 0, "straight; items at 0 and 30"),
            MakeStraight(Straight90, 90, maxItems: 3, surfaceBehind: 0, "straight; items at 0, 30 and 60"),
            MakeStraight(Straight120, 120, maxItems: 4, surfaceBehind: 0, "long straight; items at 0, 30, 60 and 90"),
            MakeTurn(Left, RoadShape.TurnLeft),
            MakeTurn(Right, RoadShape.TurnRight),
            MakeHill(Up, RoadShape.Rise),
            MakeHill(Down, RoadShape.Descent),
            MakeStraight(End, 30, maxItems: 0, surfaceBehind: 0, "end of every level; the finish stands on its last marker"),
        ];
        ByType = All.ToDictionary(p => p.Type, StringComparer.Ordinal);
    }

    /// <summary>Every road type, in the order the documentation lists them.</summary>
    public static IReadOnlyList<RoadPiece> All { get; }

    /// <summary>The piece of <paramref name="type"/> (exact, case-sensitive), or null.</summary>
    public static RoadPiece? Find(string type) => ByType.GetValueOrDefault(type);

    public static bool TryGet(string type, [NotNullWhen(true)] out RoadPiece? piece) => ByType.TryGetValue(type, out piece);

    /// <summary>The shortest straight that holds <paramref name="items"/> items (1 to 4).</summary>
    public static RoadPiece StraightFor(int items) => items switch
    {
        <= 1 => ByType[Straight30],
        2 => ByType[Straight60],
        3 => ByType[Straight90],
        4 => ByType[Straight120],
        _ => throw new ArgumentOutOfRangeException(nameof(items), items, "a straight holds at most 4 items"),
    };

    private static RoadPiece MakeStraight(string type, float length, int maxItems, float surfaceBehind, string purpose)
    {
        int steps = (int)MathF.Round(length / StraightMarkerStep);
        var markers = new RoadMarker[steps + 1];
        for (int i = 0; i <= steps; i++) markers[i] = new RoadMarker(new Vector3(0, 0, length * i / steps), Vector3.UnitZ, Vector3.UnitY);
        return new RoadPiece(type, RoadShape.Straight, length, markers, maxItems, surfaceBehind, purpose);
    }

    private static RoadPiece MakeTurn(string type, RoadShape shape)
    {
        // A quarter circle about a centre on the turning side: left turns head to -X, right turns to +X.
        float side = shape == RoadShape.TurnLeft ? -1f : 1f;
        var markers = new RoadMarker[TurnSegments + 1];
        for (int i = 0; i <= TurnSegments; i++)
        {
            float a = MathF.PI / 2f * i / TurnSegments;
            var pos = new Vector3(side * TurnRadius * (1f - MathF.Cos(a)), 0, TurnRadius * MathF.Sin(a));
            var fwd = i == TurnSegments ? new Vector3(side, 0, 0) : new Vector3(side * MathF.Sin(a), 0, MathF.Cos(a));
            if (i == TurnSegments) pos = new Vector3(side * TurnRadius, 0, TurnRadius);
            markers[i] = new RoadMarker(pos, fwd, Vector3.UnitY);
        }
        float length = MathF.Round(MathF.PI * TurnRadius / 2f * 1000f) / 1000f;
        string purpose = shape == RoadShape.TurnLeft ? "quarter turn to the left; coins along its markers" : "quarter turn to the right; coins along its markers";
        return new RoadPiece(type, shape, length, markers, maxItems: 0, surfaceBehind: 0, purpose);
    }

    private static RoadPiece MakeHill(string type, RoadShape shape)
    {
        // A cosine profile starts and ends level, so the piece joins straights without a kink.
        float sign = shape == RoadShape.Rise ? 1f : -1f;
        float Height(float z) => sign * HillHeight * (1f - MathF.Cos(MathF.PI * z / HillRun)) / 2f;
        float Slope(float z) => sign * HillHeight * MathF.PI / (2f * HillRun) * MathF.Sin(MathF.PI * z / HillRun);
        var markers = new RoadMarker[HillSegments + 1];
        for (int i = 0; i <= HillSegments; i++)
        {
            float z = HillRun * i / HillSegments;
            float s = i == 0 || i == HillSegments ? 0f : Slope(z);
            var fwd = Vector3.Normalize(new Vector3(0, s, 1));
            var up = Vector3.Normalize(new Vector3(0, 1, -s));
            markers[i] = new RoadMarker(new Vector3(0, i == HillSegments ? sign * HillHeight : Height(z), z), fwd, up);
        }
        // Arc length of the profile, integrated finely and rounded as an authored value would be.
        double sum = 0;
        const int samples = 4000;
        for (int i = 0; i < samples; i++)
        {
            double z = HillRun * (i + 0.5) / samples;
            double d = Slope((float)z);
            sum += Math.Sqrt(1 + d * d) * HillRun / samples;
        }
        float length = (float)(Math.Round(sum * 1000) / 1000);
        string purpose = shape == RoadShape.Rise
            ? $"rise of {HillHeight:0} over {HillRun:0}; coins along its markers"
            : $"descent of {HillHeight:0} over {HillRun:0}; coins along its markers";
        return new RoadPiece(type, shape, length, markers, maxItems: 0, surfaceBehind: 0, purpose);
    }
}

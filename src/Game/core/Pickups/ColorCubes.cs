using System.Globalization;
using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Common;
using Game.Core.Content;
using Game.Core.Tables;

namespace Game.Core.Pickups;

/// <summary>
/// The row of distance cubes along the run-out, on this object's local forward axis (it rides on the
/// finish). Cubes left behind the rushing car are moved to the front, so the row never ends.
/// </summary>
public sealed class ColorCubes : Component
{
    /// <summary>How many entered cubes stay behind the car.</summary>
    public const int CacheCount = 4;

    public static ColorCubes? Instance => GameContext.Find<ColorCubes>();

    public Template? PrefabObj;

    /// <summary>Spacing of the cubes and the distance step they show.</summary>
    public float Length = 30f;

    public List<GameObject> CubeObjs = [];

    public List<int> IndexCache { get; } = [];

    public int CIndex { get; private set; }

    public float CurrentEndDistance { get; private set; }

    private bool _built;

    protected override void OnCreate() => GameContext.Of(World).Register(this);

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    protected override void OnEnable() => Build();

    /// <summary>Creates the row once: one cube per colour row of the cube colour table.</summary>
    public void Build()
    {
        if (_built || PrefabObj == null) return;
        _built = true;
        var colors = GameContext.Of(World).Singleton<ColorCubeMgr>();
        float sum = 0;
        for (int cid = 0; cid < colors.Count; cid++)
        {
            var cube = PrefabObj.Instantiate(Transform);
            cube.Name = "Cube_" + (cid + 1).ToString(CultureInfo.InvariantCulture);
            cube.Transform.LocalRotation = Quaternion.Identity;
            cube.Transform.LocalPosition = new Vector3(0, 0, sum);
            cube.SetActive(true);
            var cc = cube.GetComponent<ColorCube>()!;
            cc.SetColor(colors.GetColor(cid));
            cc.Init(cid, sum + Length, this);
            CubeObjs.Add(cube);
            sum += Length;
        }
        CurrentEndDistance = sum;
        IndexCache.Clear();
        CIndex = 0;
    }

    /// <summary>Puts the row back into its starting layout; colours stay with their cubes.</summary>
    public void Init()
    {
        Build();
        var pieces = MarkPieces();
        float sum = 0;
        foreach (var cube in CubeObjs)
        {
            cube.Transform.LocalPosition = new Vector3(0, 0, sum);
            var cc = cube.GetComponent<ColorCube>()!;
            if (cc.DistanceText != null) cc.DistanceText.Pieces = pieces;
            cc.Init(sum + Length);
            sum += Length;
        }
        CurrentEndDistance = sum;
        IndexCache.Clear();
        // A copy of the template starts the list empty: room now, not as the rush enters the cubes.
        IndexCache.Capacity = Math.Max(IndexCache.Capacity, CacheCount + 1);
        CIndex = 0;
    }

    /// <summary>
    /// The digits and the "M" of the marks, drawn once by the world's text source: a rush of any
    /// length then shows every distance from them and draws no picture while it runs.
    /// </summary>
    private TextPieces? MarkPieces()
    {
        var label = CubeObjs.Count > 0 ? CubeObjs[0].GetComponent<ColorCube>()?.DistanceText : null;
        if (label == null || TextPictures.Of(World).Source is not ITextPieceSource source) return null;
        return source.Pieces("0123456789M", label.Look);
    }

    /// <summary>Cube <paramref name="index"/> was entered; past four entered cubes the oldest goes to the front.</summary>
    public void UpdateCubeIndex(int index)
    {
        if (CIndex > 3)
        {
            int oldest = IndexCache[0];
            IndexCache.RemoveAt(0);
            IndexCache.Add(index);
            ResetCubeToEnd(oldest);
        }
        else
        {
            IndexCache.Add(index);
            CIndex++;
        }
    }

    public void ResetCubeToEnd(int index)
    {
        var cube = CubeObjs[index];
        cube.Transform.LocalPosition = new Vector3(0, 0, CurrentEndDistance);
        cube.Transform.Teleported();
        cube.GetComponent<ColorCube>()!.Init(Length + CurrentEndDistance);
        CurrentEndDistance += Length;
    }
}

/// <summary>One distance cube: grey until the rushing car enters it, then lit with its colour and effects.</summary>
public sealed class ColorCube : Component, ITriggerHandler
{
    public GameObject? GrayCube;
    public GameObject? LightCube;
    public Label3D? DistanceText;
    public List<GameObject> Effects = [];

    public int CubeIndex { get; private set; }

    public ColorCubes? CubeMgr { get; private set; }

    public float CubeDistance { get; private set; }

    public bool Entered { get; private set; }

    public void Init(int cubeIndex, float distance, ColorCubes mgr)
    {
        CubeMgr = mgr;
        CubeIndex = cubeIndex;
        Init(distance);
    }

    public void Init(float distance)
    {
        GrayCube?.SetActive(true);
        LightCube?.SetActive(false);
        CubeDistance = distance;
        Entered = false;
        RefreshText();
    }

    /// <summary>Tints the lit look per renderer; every cube shares one material.</summary>
    public void SetColor(Color color)
    {
        if (LightCube == null) return;
        foreach (var r in LightCube.GetComponentsInChildren<MeshRenderer>(true)) r.Color = color;
    }

    protected override void OnAfterFrame() => RefreshText();

    private void RefreshText()
    {
        if (DistanceText == null) return;
        // Every frame: formatted on the stack, so an unchanged distance costs nothing.
        Span<char> text = stackalloc char[16];
        ((int)CubeDistance).TryFormat(text, out int n, default, CultureInfo.InvariantCulture);
        text[n++] = 'M';
        DistanceText.SetText(text[..n]);
    }

    public void OnTriggerEnter(in TriggerContact contact)
    {
        if (contact.OtherLayer != RunLayers.Player || Entered) return;
        CubeMgr?.UpdateCubeIndex(CubeIndex);
        LightCube?.SetActive(true);
        GrayCube?.SetActive(false);
        Entered = true;
        foreach (var e in Effects)
        {
            e.SetActive(true);
            e.GetComponent<ParticleEmitter>()?.Play();
        }
        RunFx.Vibrate();
    }

    public void OnTriggerExit(in TriggerContact contact)
    {
        if (contact.OtherLayer != RunLayers.Player || !Entered) return;
        foreach (var e in Effects) e.SetActive(false);
    }
}

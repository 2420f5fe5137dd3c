using System.Numerics;
using Engine;
using Engine.UI;
using Game.App;
using Game.Core.Cars;

namespace Game.Collection;

/// <summary>
/// Draws the flat car pictures of the collection screens from the same car model templates the
/// run drives, the first time a picture is asked for: one car a frame goes onto a small stage, the
/// studio camera draws it into an off-screen picture, and the pixels are copied into that car's
/// picture and kept in the data folder's cache (named by a fingerprint of the model, so a changed
/// model is drawn again). A host that draws nothing (headless) leaves the pictures clear, said
/// once in the log. Main thread only.
/// </summary>
public sealed class CarPortraitStudio : Component
{
    public const int PictureWidth = 384;
    public const int PictureHeight = 288;

    /// <summary>Frames to wait for a draw before deciding the host draws nothing.</summary>
    private const int DrawWaitFrames = 6;

    /// <summary>Part of every cache name: bump when the studio's framing or light changes.</summary>
    private const int StudioVersion = 1;

    public Camera? StudioCamera;
    public Transform? Stage;

    private readonly Queue<Job> _queue = new();
    private Job? _current;
    private GameObject? _model;
    private RenderTexture? _target;
    private int _drawsBefore;
    private int _waited;
    private bool _noDraws;

    private sealed record Job(string Name, string Template, Picture Picture, string? CachePath);

    public static CarPortraitStudio? Instance => GameContext.Find<CarPortraitStudio>();

    /// <summary>Pictures drawn into the cache since start-up (cached ones read back are not counted).</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Cars still waiting for their picture.</summary>
    public int Pending => _queue.Count + (_current != null ? 1 : 0);

    protected override void OnCreate() => GameContext.Of(World).Register(this);

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    /// <summary>
    /// The picture of car template "AllCars/" + <paramref name="carName"/>: read from the cache, or
    /// clear now and drawn within a few frames. Null when there is no such model.
    /// </summary>
    public Sprite? Portrait(string carName)
    {
        var template = CarPrefabMgr.Folder + "/" + carName;
        if (!World.Resources.Exists<Template>(template)) return null;
        var picture = new Picture(PictureWidth, PictureHeight) { Name = "car:" + carName };
        var cachePath = CachePath(carName, template);
        if (cachePath != null && TryReadCache(cachePath, picture)) return new Sprite(picture);
        if (_noDraws) return new Sprite(picture);
        _queue.Enqueue(new Job(carName, template, picture, cachePath));
        return new Sprite(picture);
    }

    protected override void OnAfterFrame()
    {
        if (_current != null)
        {
            if (_target!.DrawCount > _drawsBefore) Finish(_current);
            else if (++_waited > DrawWaitFrames) GiveUp();
            else return;
        }
        if (_noDraws || _queue.Count == 0) return;
        Begin(_queue.Dequeue());
    }

    private void Begin(Job job)
    {
        if (StudioCamera == null || Stage == null) return;
        _current = job;
        _waited = 0;
        _model = World.Resources.Require<Template>(job.Template).Instantiate(Stage);
        _model.SetActive(true);
        _target ??= new RenderTexture(PictureWidth, PictureHeight) { EveryFrame = false };
        _drawsBefore = _target.DrawCount;
        StudioCamera.TargetTexture = _target;
        StudioCamera.GameObject.SetActive(true);
        _target.RequestDraw();
    }

    private void Finish(Job job)
    {
        job.Picture.Replace(PictureWidth, PictureHeight, (byte[])_target!.Picture.Pixels.Clone());
        DrawnCount++;
        if (job.CachePath != null) WriteCache(job.CachePath, job.Picture);
        EndJob();
    }

    private void GiveUp()
    {
        _noDraws = true;
        World.Log.Info($"Car pictures are drawn only in a window; {Pending} car pictures stay clear");
        _queue.Clear();
        EndJob();
    }

    private void EndJob()
    {
        if (_model != null) World.Destroy(_model);
        _model = null;
        _current = null;
        StudioCamera?.GameObject.SetActive(false);
    }

    // ---- the cache ----------------------------------------------------------

    private string? CachePath(string carName, string template)
    {
        var data = World.DataFolder;
        if (data == null) return null;
        var print = Fingerprint(World.Resources.Require<Template>(template).Prototype);
        return Path.Combine(data.Cache, "CarTexture", $"{carName}-{print:x16}.png");
    }

    /// <summary>A hash of what the studio draws: every mesh, colour and placement of the model, the picture size and the studio.</summary>
    private static ulong Fingerprint(GameObject model)
    {
        ulong h = 14695981039346656037UL;
        void Mix(float f)
        {
            h ^= BitConverter.SingleToUInt32Bits(f);
            h *= 1099511628211UL;
        }
        Mix(StudioVersion);
        Mix(PictureWidth);
        Mix(PictureHeight);
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var m = r.Transform.LocalToWorld;
            Mix(m.M11); Mix(m.M12); Mix(m.M13); Mix(m.M22); Mix(m.M23); Mix(m.M33); Mix(m.M41); Mix(m.M42); Mix(m.M43);
            var c = r.Color;
            Mix(c.R); Mix(c.G); Mix(c.B); Mix(c.A);
            Mix(r.Material?.Lit == true ? 1 : 0);
            if (r.Mesh == null) continue;
            Mix(r.Mesh.VertexCount);
            foreach (var p in r.Mesh.Positions)
            {
                Mix(p.X); Mix(p.Y); Mix(p.Z);
            }
        }
        return h;
    }

    private bool TryReadCache(string path, Picture picture)
    {
        if (!File.Exists(path)) return false;
        try
        {
            var read = PictureDecoder.Decode(File.ReadAllBytes(path), path);
            if (read.Width != PictureWidth || read.Height != PictureHeight) throw new InvalidDataException($"size {read.Width}x{read.Height}");
            picture.Replace(read.Width, read.Height, read.Pixels);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            World.Log.Warning($"Car picture cache {path} cannot be read ({e.Message}); drawing it again");
            return false;
        }
    }

    private void WriteCache(string path, Picture picture)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, PictureDecoder.EncodePng(picture));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"Car picture cache {path} cannot be written ({e.Message})");
        }
    }

    /// <summary>Builds the studio under <paramref name="parent"/>: a stage, its camera (off until needed) framing one car three-quarters from the front.</summary>
    public static CarPortraitStudio Build(World world, Transform parent, Vector3 at)
    {
        var root = world.CreateObject("CarPortraitStudio", parent);
        root.Transform.LocalPosition = at;
        var stage = world.CreateObject("Stage", root.Transform);
        stage.Transform.LocalEulerAngles = new Vector3(0, 145, 0);
        var camObj = world.CreateObject("StudioCamera", root.Transform);
        camObj.Transform.LocalPosition = new Vector3(0, 2.5f, -7.2f);
        camObj.Transform.LocalEulerAngles = new Vector3(16, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 21;
        cam.NearClip = 0.5f;
        cam.FarClip = 40;
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = Color.Clear;
        cam.Depth = -100;
        camObj.SetActive(false);
        var studio = root.AddComponent<CarPortraitStudio>();
        studio.StudioCamera = cam;
        studio.Stage = stage.Transform;
        return studio;
    }
}

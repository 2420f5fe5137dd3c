using System.Numerics;

namespace Engine;

/// <summary>What a camera paints before drawing its objects.</summary>
public enum CameraClear
{
    /// <summary>Fill with <see cref="Camera.BackgroundColor"/> and clear depth.</summary>
    SolidColor,
    /// <summary>A vertical gradient from <see cref="Camera.BackgroundColor"/> (top) to <see cref="Camera.HorizonColor"/> (bottom).</summary>
    Sky,
    /// <summary>Keep the colour of cameras drawn earlier; clear depth only (overlay cameras).</summary>
    DepthOnly,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// A view of the world. Cameras draw in ascending <see cref="Depth"/>; several may be active at once
/// (the run, a showroom, the canvas). Looks along its transform's +Z with +Y up. Screen points are in
/// pixels with the origin at the top left, and their Z is the distance in world units in front of the
/// camera. Main thread only.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Draw order: lower depths draw first, so higher ones end on top.</summary>
    public float Depth { get; set; }

    public CameraClear Clear { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.49f, 0.75f, 0.96f);

    /// <summary>Bottom colour of a <see cref="CameraClear.Sky"/> clear.</summary>
    public Color HorizonColor { get; set; } = new(0.86f, 0.93f, 1f);

    /// <summary>Nearest distance drawn, in world units.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Farthest distance drawn, in world units.</summary>
    public float FarClip { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units (orthographic cameras).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Layers this camera draws, one bit a layer; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Part of the screen drawn into, 0 to 1 from the top left; the whole screen by default.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// The main camera: the enabled camera tagged <see cref="MainTag"/> with the lowest depth, else the
    /// enabled screen camera with the lowest depth; null when there is none.
    /// </summary>
    public static Camera? Main(World world)
    {
        Camera? tagged = null, any = null;
        // Indexed, not foreach: this runs every frame and the list is seen through an interface.
        var cameras = RenderRegistry.Of(world).Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled || c.TargetTexture != null) continue;
            if (c.GameObject.Tag == MainTag && (tagged == null || c.Depth < tagged.Depth)) tagged = c;
            if (any == null || c.Depth < any.Depth) any = c;
        }
        return tagged ?? any;
    }

    /// <summary>Viewport size in pixels: the target texture's, or the screen's share.</summary>
    public Rect PixelRect
    {
        get
        {
            if (TargetTexture != null) return new Rect(0, 0, TargetTexture.Width, TargetTexture.Height);
            var s = World.Screen;
            return new Rect(Viewport.X * s.Width, Viewport.Y * s.Height, Viewport.Width * s.Width, Viewport.Height * s.Height);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0 ? 1f : r.Width / r.Height;
        }
    }

    /// <summary>Camera to world, without scale.</summary>
    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>World to camera space (X right, Y up, Z forward), row-vector convention.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(CameraToWorld, out var view);
            return view;
        }
    }

    /// <summary>
    /// Camera space to clip space for an OpenGL-style depth range (-1 near, +1 far), row-vector
    /// convention. Camera space looks along +Z.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClip, f = FarClip, a = Aspect;
            if (Orthographic)
            {
                float hh = OrthographicSize, hw = hh * a;
                return new Matrix4x4(
                    1f / hw, 0, 0, 0,
                    0, 1f / hh, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                t / a, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>Screen pixel (top-left origin) of a world point; Z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        var r = PixelRect;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3(r.X + (nx + 1f) * 0.5f * r.Width, r.Y + (1f - ny) * 0.5f * r.Height, v.Z);
    }

    /// <summary>The world point at screen pixel (X, Y) and <paramref name="screen"/>.Z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => Vector3.Transform(ScreenToCamera(screen), CameraToWorld);

    /// <summary>The ray from the camera through a screen pixel (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        if (Orthographic)
        {
            var origin = ScreenToWorldPoint(new Vector3(screen, NearClip));
            return new Ray(origin, Transform.Forward);
        }
        var eye = Transform.Position;
        var through = ScreenToWorldPoint(new Vector3(screen, 1f));
        return new Ray(eye, Vector3.Normalize(through - eye));
    }

    private Vector3 ScreenToCamera(Vector3 screen)
    {
        var r = PixelRect;
        float nx = r.Width <= 0 ? 0 : (screen.X - r.X) / r.Width * 2f - 1f;
        float ny = r.Height <= 0 ? 0 : 1f - (screen.Y - r.Y) / r.Height * 2f;
        float halfH = Orthographic ? OrthographicSize : screen.Z * MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Vector3(nx * halfH * Aspect, ny * halfH, screen.Z);
    }

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}

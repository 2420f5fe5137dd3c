using System.Numerics;

namespace Engine;

/// <summary>How a camera-facing quad is filled.</summary>
public enum QuadFill
{
    /// <summary>The picture, tinted.</summary>
    Picture,
    /// <summary>A flat square of the tint colour.</summary>
    Solid,
    /// <summary>A round dot of the tint colour with a soft edge.</summary>
    Dot,
}

/// <summary>Everything a backend needs to draw one camera's view. Matrices use the row-vector convention.</summary>
public readonly record struct CameraView(
    Camera Camera,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Rect PixelRect,
    Vector3 Eye,
    Vector3 LightDirection,
    Color LightColor,
    Color Ambient,
    bool Fog,
    Color FogColor,
    float FogStart,
    float FogEnd);

/// <summary>
/// The drawing a host provides to <see cref="SceneRenderer"/>. Calls come on the main thread,
/// between <see cref="BeginCamera"/> and <see cref="EndCamera"/>, opaque things first, then shadows,
/// then see-through things back to front. Sizes are world units.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Starts a camera: target (screen or texture), clear, matrices, light and fog.</summary>
    void BeginCamera(in CameraView view);

    /// <summary>A mesh at <paramref name="world"/> (local to world) in one colour.</summary>
    void DrawMesh(Mesh mesh, in Matrix4x4 world, Color color, bool lit, bool fogged);

    /// <summary>A soft dark disc on a horizontal plane at <paramref name="centre"/>.</summary>
    void DrawShadow(Vector3 centre, float radius, float opacity);

    /// <summary>A quad centred at <paramref name="centre"/>; <paramref name="halfRight"/> and <paramref name="halfUp"/> are its half extents.</summary>
    void DrawQuad(Picture? picture, QuadFill fill, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Color color);

    /// <summary>Ends the camera; a texture target is copied into its picture here.</summary>
    void EndCamera();

    /// <summary>
    /// Makes <paramref name="mesh"/> ready to draw (a GPU upload) ahead of its first draw; called
    /// before the first camera of a frame. A backend that keeps nothing per mesh does nothing.
    /// </summary>
    void Prepare(Mesh mesh);
}

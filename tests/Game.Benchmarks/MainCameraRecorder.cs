using System.Numerics;
using Engine;

namespace Game.Benchmarks;

/// <summary>
/// A render backend that keeps the meshes of the first screen camera of a frame (its view and
/// projection with them) and draws nothing: what the floors draw again one by one.
/// </summary>
internal sealed class MainCameraRecorder : IRenderBackend
{
    public readonly List<(Mesh Mesh, Matrix4x4 World, Color Color)> Draws = new();
    public Matrix4x4 View, Projection;
    private bool _main;

    public void BeginCamera(in CameraView view)
    {
        _main = view.Camera.TargetTexture == null && Draws.Count == 0;
        if (!_main) return;
        View = view.View;
        Projection = view.Projection;
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Color color, bool lit, bool fogged)
    {
        if (_main) Draws.Add((mesh, world, color));
    }

    public void DrawShadow(Vector3 centre, float radius, float opacity) { }
    public void DrawQuad(Picture? picture, QuadFill fill, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Color color) { }
    public void Prepare(Mesh mesh) { }
    public void EndCamera() => _main = false;
}

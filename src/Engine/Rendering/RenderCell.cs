using System.Numerics;

namespace Engine;

/// <summary>
/// Groups the mesh renderers under one object (a track piece, a coin, a waiting car) so the scene
/// renderer tests the group once a frame: a cell whose bounding sphere lies wholly beyond the fog's
/// end or outside the view is skipped with all its renderers, which are then not tested one by one.
/// A renderer belongs to the nearest enabled cell above it (its own object included); others are
/// tested on their own as before. The sphere is kept in the cell's space, so the cell may move and
/// turn; parts under it may spin in place (wheels, a coin) but should not travel away from it: it is
/// measured again only when a member joins, leaves or changes mesh. Main thread only.
/// </summary>
public sealed class RenderCell : Component
{
    // Spare room around the parts, for a part that grows a little or moves slightly.
    private const float Margin = 1.1f;

    // Room for renderers that join while a cell below goes (a pick-up taken): a list at capacity grows in that frame.
    internal List<MeshRenderer> Members = new(MemberRoom);

    private const int MemberRoom = 16;
    internal bool Registered;
    internal int SightStamp;
    private bool _boundsDirty = true;
    private Vector3 _centre;
    private float _radius;

    /// <summary>Renderers drawn or skipped with this cell.</summary>
    public int Count => Members.Count;

    protected override void OnEnable() => RenderRegistry.Of(World).AddCell(this);

    protected override void OnDisable() => RenderRegistry.Of(World).RemoveCell(this);

    protected override void OnCopied(Component original)
    {
        Members = new List<MeshRenderer>(MemberRoom);
        Registered = false;
        SightStamp = 0;
        _boundsDirty = true;
    }

    internal void Join(MeshRenderer r)
    {
        Members.Add(r);
        r.Cell = this;
        _boundsDirty = true;
    }

    internal void Leave(MeshRenderer r)
    {
        Members.Remove(r);
        r.Cell = null;
        _boundsDirty = true;
    }

    /// <summary>A member's mesh changed: the sphere is measured again before the next test.</summary>
    internal void MarkBoundsDirty() => _boundsDirty = true;

    /// <summary>The cell's bounding sphere in world space.</summary>
    public (Vector3 Centre, float Radius) WorldBounds()
    {
        if (_boundsDirty) MeasureBounds();
        var world = Transform.LocalToWorld;
        return (Vector3.Transform(_centre, world), _radius * MaxScale(world));
    }

    /// <summary>
    /// The sphere in the cell's space around every member's mesh box as it stands now. A part
    /// turning about its own origin stays inside when its mesh is centred there (wheels, a coin's
    /// face); the margin takes small departures from that.
    /// </summary>
    private void MeasureBounds()
    {
        _boundsDirty = false;
        var toCell = Transform.WorldToLocal;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Span<(Vector3 Origin, float Reach)> parts = Members.Count <= 64 ? stackalloc (Vector3, float)[Members.Count] : new (Vector3, float)[Members.Count];
        for (int i = 0; i < Members.Count; i++)
        {
            var r = Members[i];
            var rel = r.Transform.LocalToWorld * toCell;
            var centre = rel.Translation;
            float reach = 0;
            if (r.Mesh is { } mesh)
            {
                centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, rel);
                reach = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MaxScale(rel);
            }
            parts[i] = (centre, reach);
            min = Vector3.Min(min, centre);
            max = Vector3.Max(max, centre);
        }
        if (Members.Count == 0)
        {
            _centre = Vector3.Zero;
            _radius = 0;
            return;
        }
        _centre = (min + max) * 0.5f;
        float radius = 0;
        foreach (var (origin, reach) in parts) radius = MathF.Max(radius, Vector3.Distance(origin, _centre) + reach);
        _radius = radius * Margin + 0.5f;
    }

    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
}

namespace Engine;

/// <summary>
/// The host's 2D drawing, used by the canvas after the 3D scene is drawn. Coordinates are screen
/// pixels, origin top left. Calls are made during <see cref="IOverlayPainter.Paint"/> only.
/// </summary>
public interface IDrawList2D
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Draws <paramref name="source"/> (in the picture's pixels) of a picture into <paramref name="dest"/>, tinted.</summary>
    void DrawPicture(Picture picture, Rect source, Rect dest, Color tint);

    /// <summary>Like <see cref="DrawPicture"/>, turned <paramref name="degrees"/> clockwise on screen about the centre of <paramref name="dest"/>.</summary>
    void DrawPictureTurned(Picture picture, Rect source, Rect dest, Color tint, float degrees);

    void DrawRect(Rect dest, Color color);

    /// <summary>Clips later calls to a rectangle, intersected with the clip in force; pairs with <see cref="PopClip"/>.</summary>
    void PushClip(Rect screenRect);

    void PopClip();
}

/// <summary>Something drawn over the 3D scene each frame (the canvas, debug overlays), in <see cref="Order"/>.</summary>
public interface IOverlayPainter
{
    int Order { get; }
    void Paint(IDrawList2D drawList);
}

/// <summary>The world's overlay painters; hosts call them in order after drawing the 3D scene.</summary>
public sealed class OverlayRegistry
{
    private readonly List<IOverlayPainter> _painters = new();

    /// <summary>The overlays of <paramref name="world"/> (also <c>world.Overlays</c>), made on first use.</summary>
    public static OverlayRegistry Of(World world) => world.Module(static _ => new OverlayRegistry());

    public IReadOnlyList<IOverlayPainter> Painters => _painters;

    public void Add(IOverlayPainter painter)
    {
        _painters.Add(painter);
        _painters.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void Remove(IOverlayPainter painter) => _painters.Remove(painter);

    public void PaintAll(IDrawList2D drawList)
    {
        foreach (var p in _painters) p.Paint(drawList);
    }
}

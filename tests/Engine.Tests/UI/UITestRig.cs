/*
 * Gives UI tests a world, a headless host and a canvas, plus a draw list that records calls and
 * draws no pixels. A test adds widgets under Root, drives them through Host, or paints Canvas into
 * a RecordingDrawList and examines Calls.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A world on the manual clock with one canvas; Y of screen points grows downwards.</summary>
internal sealed class UITestRig : IDisposable
{
    public UITestRig(int width = 1080, int height = 1920)
    {
        World = new World();
        Host = new HeadlessHost(World, width, height);
        Canvas = Canvas.Create(World);
        // Laid out at once, so rectangles and screen points can be used before the first step.
        Canvas.UpdateLayout();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.Rect;
    public UIEventSystem Events => UIEventSystem.Of(World);

    public Image Panel(RectTransform parent, string name, Vector2 size, Vector2 position)
    {
        var img = Image.Create(parent, name, Color.White, size, position);
        return img;
    }

    /// <summary>Screen point of a canvas point (canvas units from the centre, Y up).</summary>
    public Vector2 Screen(float x, float y) => Canvas.CanvasToScreen(new Vector2(x, y));

    public void Dispose() => World.Dispose();
}

/// <summary>An IDrawList2D that records what the canvas asked for.</summary>
internal sealed class RecordingDrawList(int width = 1080, int height = 1920) : IDrawList2D
{
    /// <summary>
    /// Kind is "picture", "turned" or "rect". A rect has no Picture and an empty Source. Clip is
    /// the clip in force when the call was made.
    /// </summary>
    public readonly record struct Call(string Kind, Picture? Picture, Rect Source, Rect Dest, Color Color, Rect Clip)
    {
        /// <summary>Clockwise screen degrees of a turned picture.</summary>
        public float Degrees { get; init; }
    }

    private readonly Stack<Rect> _clips = new();

    /// <summary>
    /// Grows over successive paints and is never cleared here, so look at the last entries after
    /// painting twice.
    /// </summary>
    public List<Call> Calls { get; } = new();
    public int ScreenWidth => width;
    public int ScreenHeight => height;

    private Rect Clip => _clips.Count == 0 ? new Rect(0, 0, width, height) : _clips.Peek();

    public void DrawPicture(Picture picture, Rect source, Rect dest, Color tint) =>
        Calls.Add(new Call("picture", picture, source, dest, tint, Clip));

    public void DrawPictureTurned(Picture picture, Rect source, Rect dest, Color tint, float degrees) =>
        Calls.Add(new Call("turned", picture, source, dest, tint, Clip) { Degrees = degrees });

    public void DrawRect(Rect dest, Color color) => Calls.Add(new Call("rect", null, default, dest, color, Clip));

    /// <summary>
    /// A nested clip can only narrow the one around it.
    /// </summary>
    public void PushClip(Rect screenRect) => _clips.Push(_clips.Count == 0 ? screenRect : _clips.Peek().Intersect(screenRect));

    /// <summary>
    /// Throws when no clip is open, which exposes an unbalanced pop.
    /// </summary>
    public void PopClip() => _clips.Pop();

    public int OpenClips => _clips.Count;
}

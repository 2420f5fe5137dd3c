using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The canvas's 2D drawing on Raylib: pictures through the shared texture cache, rectangles, and a
/// clip stack mapped to scissor rectangles. Screen pixels, origin top left. Main (GL) thread only.
/// </summary>
internal sealed class RaylibDrawList2D(PictureTextures textures) : IDrawList2D
{
    private readonly Stack<Rect> _clips = new();
    private uint _texture;

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Draw groups since <see cref="Begin"/>: Raylib's batch splits at each texture and clip change.</summary>
    public int Groups { get; private set; }

    private float _ox, _oy;
    private bool _framed;

    /// <summary>
    /// Starts a frame's drawing in the game's frame: positions are frame pixels, drawn offset to where
    /// the frame sits in the window and clipped to it when it is smaller than the window.
    /// </summary>
    public void Begin(FrameRect frame)
    {
        ScreenWidth = frame.Width;
        ScreenHeight = frame.Height;
        _ox = frame.X;
        _oy = frame.Y;
        _clips.Clear();
        Groups = 0;
        _texture = 0;
        _framed = frame.X != 0 || frame.Y != 0 || frame.Width != RL.GetScreenWidth() || frame.Height != RL.GetScreenHeight();
        if (_framed) PushClip(new Rect(0, 0, frame.Width, frame.Height));
    }

    public void End()
    {
        if (_clips.Count > 0) RL.EndScissorMode();
        _clips.Clear();
    }

    private Rectangle Shift(Rect r) => new(r.X + _ox, r.Y + _oy, r.Width, r.Height);

    public void DrawPicture(Picture picture, Rect source, Rect dest, Color tint)
    {
        if (dest.Width <= 0 || dest.Height <= 0 || tint.A <= 0) return;
        var t = textures.Get(picture);
        Use(t.Id);
        RL.DrawTexturePro(t,
            new Rectangle(source.X, source.Y, source.Width, source.Height),
            Shift(dest),
            Vector2.Zero, 0f, Convert(tint));
    }

    public void DrawPictureTurned(Picture picture, Rect source, Rect dest, Color tint, float degrees)
    {
        if (dest.Width <= 0 || dest.Height <= 0 || tint.A <= 0) return;
        var t = textures.Get(picture);
        // Raylib turns about the origin, given from the destination's top left: the centre here.
        var half = new Vector2(dest.Width / 2f, dest.Height / 2f);
        RL.DrawTexturePro(t,
            new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(dest.X + half.X + _ox, dest.Y + half.Y + _oy, dest.Width, dest.Height),
            half, degrees, Convert(tint));
    }

    public void DrawRect(Rect dest, Color color)
    {
        if (dest.Width <= 0 || dest.Height <= 0 || color.A <= 0) return;
        Use(Rlgl.GetTextureIdDefault());
        RL.DrawRectangleRec(Shift(dest), Convert(color));
    }

    public void PushClip(Rect screenRect)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(screenRect) : screenRect;
        _clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) Apply(_clips.Peek());
        else RL.EndScissorMode();
    }

    private void Use(uint texture)
    {
        if (texture == _texture) return;
        _texture = texture;
        Groups++;
    }

    private void Apply(Rect r)
    {
        _texture = 0;
        // BeginScissorMode flushes the batch, so pictures before the clip keep their own.
        int x = (int)MathF.Floor(r.X + _ox), y = (int)MathF.Floor(r.Y + _oy);
        RL.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax + _ox) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax + _oy) - y));
    }

    internal static Raylib_cs.Color Convert(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}

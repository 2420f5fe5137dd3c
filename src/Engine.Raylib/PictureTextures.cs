using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// One GPU texture per <see cref="Picture"/>, uploaded on first use and again whenever the picture's
/// version (or size) changes. Textures of pictures not drawn for a while are released so pictures
/// that were dropped do not pin GPU memory. Main (GL) thread only.
/// </summary>
internal sealed class PictureTextures : IDisposable
{
    private const int EvictAfterFrames = 600;
    private readonly Dictionary<Picture, Entry> _entries = new(256, ReferenceEqualityComparer.Instance);
    // Sized so that the first releases (after ten seconds of play) do not grow them in a frame.
    private readonly List<Picture> _evict = new(256);
    // Entries of released textures, kept for the next upload: a label coming back into sight after a
    // while is uploaded again, and that should not allocate.
    private readonly Stack<Entry> _spare = new(256);
    private int _frame;

    // Entries made ahead for pictures first drawn in play (a label of a car level not seen before).
    public PictureTextures()
    {
        for (int i = 0; i < 64; i++) _spare.Push(new Entry());
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public int LastUsed;
    }

    /// <summary>Textures currently held.</summary>
    public int Count => _entries.Count;

    /// <summary>Uploads done since start (first uploads and re-uploads).</summary>
    public int Uploads { get; private set; }

    public unsafe Texture2D Get(Picture picture)
    {
        if (_entries.TryGetValue(picture, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == picture.Version) return e.Texture;
            if (e.Texture.Width == picture.Width && e.Texture.Height == picture.Height)
            {
                fixed (byte* p = picture.Pixels) RL.UpdateTexture(e.Texture, p);
                if (picture.Mipmaps) RL.GenTextureMipmaps(ref e.Texture);
                e.Version = picture.Version;
                Uploads++;
                return e.Texture;
            }
            RL.UnloadTexture(e.Texture);
            _entries.Remove(picture);
            _spare.Push(e);
        }
        var texture = Upload(picture);
        var entry = _spare.Count > 0 ? _spare.Pop() : new Entry();
        entry.Texture = texture;
        entry.Version = picture.Version;
        entry.LastUsed = _frame;
        _entries[picture] = entry;
        Uploads++;
        return texture;
    }

    private static unsafe Texture2D Upload(Picture picture)
    {
        fixed (byte* p = picture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var t = RL.LoadTextureFromImage(image);
            if (picture.Mipmaps)
            {
                RL.GenTextureMipmaps(ref t);
                RL.SetTextureFilter(t, TextureFilter.Trilinear);
            }
            else RL.SetTextureFilter(t, TextureFilter.Bilinear);
            RL.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }
    }

    /// <summary>Once a frame, after drawing: releases textures unused for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _evict.Clear();
        foreach (var (pic, e) in _entries)
            if (_frame - e.LastUsed > EvictAfterFrames) _evict.Add(pic);
        foreach (var pic in _evict)
        {
            var e = _entries[pic];
            RL.UnloadTexture(e.Texture);
            _entries.Remove(pic);
            _spare.Push(e);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) RL.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}

using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// One GPU texture per <see cref="Picture"/>, uploaded on first use and again whenever the picture's
/// version (or size) changes. Textures of pictures not drawn for a while are released so pictures
/// that were dropped do not pin GPU memory. A picture that wants mipmaps is drawn smooth (without
/// them) in the frame it is uploaded and gets them before the next frame's drawing
/// (<see cref="MakeMipmaps"/>): made in the middle of a frame, each would make a software
/// rasteriser finish everything drawn so far first (a showroom opening with twenty new labels
/// took 40 ms more that way). Main (GL) thread only.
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
    // Textures uploaded this frame that still want their mipmaps, with the texture each was for.
    private readonly List<(Entry Entry, uint Texture)> _mipmapsDue = new(256);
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

    /// <summary>Makes the mipmaps of the textures uploaded since the last call; call before a frame's drawing starts.</summary>
    public void MakeMipmaps()
    {
        foreach (var (e, id) in _mipmapsDue)
        {
            // Released or uploaded again meanwhile: nothing to do for the old texture.
            if (e.Texture.Id != id) continue;
            RL.GenTextureMipmaps(ref e.Texture);
            RL.SetTextureFilter(e.Texture, TextureFilter.Trilinear);
        }
        _mipmapsDue.Clear();
    }

    private void MipmapsLater(Entry e, Picture picture)
    {
        if (!picture.Mipmaps) return;
        RL.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
        _mipmapsDue.Add((e, e.Texture.Id));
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
                MipmapsLater(e, picture);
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
        MipmapsLater(entry, picture);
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
            RL.SetTextureFilter(t, TextureFilter.Bilinear);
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

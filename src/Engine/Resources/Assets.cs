namespace Engine;

/// <summary>A packaged resource, addressed by its path without extension ("Data/Levels/Lv1").</summary>
public abstract class Asset
{
    protected Asset(string path)
    {
        Path = path;
        Name = path[(path.LastIndexOf('/') + 1)..];
    }

    public string Path { get; }

    /// <summary>The last part of the path (cut once: a sound's name is asked for each time it plays).</summary>
    public string Name { get; }

    public override string ToString() => $"{GetType().Name}({Path})";
}

/// <summary>An asset backed by a file; its bytes are read on first use.</summary>
public abstract class FileAsset : Asset
{
    private byte[]? _bytes;

    protected FileAsset(string path, string filePath) : base(path) => FilePath = filePath;

    public string FilePath { get; }

    public byte[] Bytes => _bytes ??= File.ReadAllBytes(FilePath);
}

/// <summary>JSON, text or raw data.</summary>
public sealed class TextAsset : FileAsset
{
    private string? _text;

    public TextAsset(string path, string filePath) : base(path, filePath) { }

    private TextAsset(string path, string text, bool inMemory) : base(path, "") => _text = text;

    /// <summary>A text asset made in code (tests, generated tables).</summary>
    public static TextAsset FromText(string path, string text) => new(path, text, inMemory: true);

    public string Text => _text ??= System.Text.Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');
}

/// <summary>A picture file (PNG or JPEG); the window host decodes it.</summary>
public sealed class ImageAsset(string path, string filePath) : FileAsset(path, filePath);

/// <summary>A sound file (WAV or OGG); the window host decodes it.</summary>
public sealed class AudioClipAsset(string path, string filePath) : FileAsset(path, filePath);

/// <summary>A video file (MP4).</summary>
public sealed class VideoAsset(string path, string filePath) : FileAsset(path, filePath);

public sealed class ResourceNotFoundException(string path, Type kind)
    : Exception($"Resource not found: {path} ({kind.Name})")
{
    public string ResourcePath { get; } = path;
}

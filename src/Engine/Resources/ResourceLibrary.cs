namespace Engine;

/// <summary>
/// Packaged resources by path. Files under the resource folder are found by their path without
/// extension; "/" and "\" both separate folders; lookups ignore case. Code can register assets
/// (templates, generated pictures and sounds) under paths of their own; these win over files.
/// A missing resource is logged with its path and gives null (<see cref="Require{T}"/> throws).
/// </summary>
public sealed class ResourceLibrary
{
    private static readonly Dictionary<string, Func<string, string, FileAsset>> FileKinds = new(StringComparer.OrdinalIgnoreCase)
    {
        [".json"] = (p, f) => new TextAsset(p, f),
        [".txt"] = (p, f) => new TextAsset(p, f),
        [".csv"] = (p, f) => new TextAsset(p, f),
        [".bytes"] = (p, f) => new TextAsset(p, f),
        [".png"] = (p, f) => new ImageAsset(p, f),
        [".jpg"] = (p, f) => new ImageAsset(p, f),
        [".jpeg"] = (p, f) => new ImageAsset(p, f),
        [".wav"] = (p, f) => new AudioClipAsset(p, f),
        [".ogg"] = (p, f) => new AudioClipAsset(p, f),
        [".mp4"] = (p, f) => new VideoAsset(p, f),
    };

    private readonly Logger _log;
    private readonly string? _root;
    private Dictionary<string, List<string>>? _files; // normalised path -> files with that stem
    private readonly Dictionary<string, List<Asset>> _registered = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string, Type), Asset> _cache = new();

    /// <summary>The resources of <paramref name="world"/> (also <c>world.Resources</c>), read from its <see cref="World.ResourceFolder"/>, made on first use.</summary>
    public static ResourceLibrary Of(World world) => world.Module(static w => new ResourceLibrary(w.ResourceFolder, w.Log));

    public ResourceLibrary(string? rootFolder, Logger log)
    {
        _root = rootFolder == null ? null : System.IO.Path.GetFullPath(rootFolder);
        _log = log;
    }

    public string? RootFolder => _root;

    /// <summary>"UIPrefab\UIStart" → "UIPrefab/UIStart"; no leading or trailing slash.</summary>
    public static string Normalize(string path) => path.Replace('\\', '/').Trim().Trim('/');

    public void Register(Asset asset)
    {
        var key = Normalize(asset.Path);
        if (!_registered.TryGetValue(key, out var list)) _registered[key] = list = new List<Asset>(1);
        list.RemoveAll(a => a.GetType() == asset.GetType());
        list.Add(asset);
        _cache.Remove((key.ToLowerInvariant(), asset.GetType()));
    }

    /// <summary>The asset of type T at <paramref name="path"/>, or null with a log line naming the path.</summary>
    public T? Load<T>(string path) where T : Asset
    {
        var found = Find<T>(path);
        if (found == null) _log.Error($"Resource not found: {Normalize(path)} ({typeof(T).Name})");
        return found;
    }

    /// <summary>Like <see cref="Load{T}"/> but throws <see cref="ResourceNotFoundException"/>.</summary>
    public T Require<T>(string path) where T : Asset =>
        Find<T>(path) ?? throw new ResourceNotFoundException(Normalize(path), typeof(T));

    public bool Exists<T>(string path) where T : Asset => Find<T>(path) != null;

    /// <summary>Quietly looks for an asset; null when there is none.</summary>
    public T? Find<T>(string path) where T : Asset
    {
        var key = Normalize(path);
        var cacheKey = (key.ToLowerInvariant(), typeof(T));
        if (_cache.TryGetValue(cacheKey, out var cached)) return (T)cached;

        T? result = null;
        if (_registered.TryGetValue(key, out var regs))
            result = regs.OfType<T>().FirstOrDefault();
        if (result == null && Files.TryGetValue(key, out var files))
        {
            foreach (var f in files)
            {
                if (FileKinds.TryGetValue(System.IO.Path.GetExtension(f), out var make) && make(key, f) is T t)
                {
                    result = t;
                    break;
                }
            }
        }
        if (result != null) _cache[cacheKey] = result;
        return result;
    }

    /// <summary>Every asset of type T in <paramref name="folder"/> and its subfolders, ordered by path.</summary>
    public List<T> LoadAll<T>(string folder) where T : Asset
    {
        var prefix = Normalize(folder);
        prefix = prefix.Length == 0 ? "" : prefix + "/";
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var k in _registered.Keys)
            if (k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) paths.Add(k);
        foreach (var k in Files.Keys)
            if (k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) paths.Add(k);
        var result = new List<T>();
        foreach (var p in paths)
        {
            var a = Find<T>(p);
            if (a != null) result.Add(a);
        }
        return result;
    }

    /// <summary>Registers a template built by code the first time it is used.</summary>
    public Template RegisterTemplate(World world, string path, Action<GameObject> build)
    {
        var t = new Template(world, Normalize(path), build);
        Register(t);
        return t;
    }

    private Dictionary<string, List<string>> Files => _files ??= IndexFiles();

    private Dictionary<string, List<string>> IndexFiles()
    {
        var index = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        if (_root == null || !Directory.Exists(_root)) return index;
        foreach (var file in Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories))
        {
            var ext = System.IO.Path.GetExtension(file);
            if (!FileKinds.ContainsKey(ext)) continue;
            var rel = System.IO.Path.GetRelativePath(_root, file);
            var key = Normalize(rel[..^ext.Length]);
            if (!index.TryGetValue(key, out var list)) index[key] = list = new List<string>(1);
            list.Add(file);
        }
        return index;
    }
}

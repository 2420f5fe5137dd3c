using System.Globalization;
using Engine;
using Engine.UI;
using Game.App;

namespace Game.Ads.CrossPromotion;

/// <summary>
/// The media loader and cache of the cross-promotion: pictures (as PNG) and videos (as MP4) are
/// kept in "cache/promotion" of the data folder under the ids of the list and never downloaded
/// again; there is no expiry. Ids become file names, so an id that is not a plain file name is
/// refused. Files are written under a temporary name and renamed, so a half-written download is never
/// taken for a cached one. Failures call no callback and are logged as one line. Main thread only.
/// </summary>
public sealed class AdsResourcesMgr : Component
{
    public const string CacheFolderName = "cache/promotion";
    private const int LongestId = 100;

    public static AdsResourcesMgr? Instance => GameContext.Find<AdsResourcesMgr>();

    protected override void OnCreate() => GameContext.Of(World).Register(this);

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    /// <summary>The cache folder, made when first needed; null without a data folder.</summary>
    public string? CacheFolder
    {
        get
        {
            if (World.DataFolder == null) return null;
            var dir = World.DataFolder.PathFor(CacheFolderName);
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>
    /// True for a text that can only name a file directly in the cache folder: not empty, no path
    /// separator, no "..", no control characters, at most 100 characters.
    /// </summary>
    public static bool IsPlainFileName(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= LongestId && !id.Contains('/') && !id.Contains('\\') && !id.Contains("..", StringComparison.Ordinal)
        && !id.Any(char.IsControl) && id.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>Full cache path of a media file, or null (with a log line) when the id is refused.</summary>
    private string? CachePath(string id, string extension)
    {
        if (!IsPlainFileName(id))
        {
            World.Log.Warning($"Promotion media id refused (not a plain file name): '{Printable(id)}'");
            return null;
        }
        var folder = CacheFolder;
        return folder == null ? null : Path.Combine(folder, id + extension);
    }

    internal static string Printable(string? s) =>
        new((s ?? "").Select(c => char.IsControl(c) ? '?' : c).Take(LongestId).ToArray());

    /// <summary>
    /// Delivers a sprite of the picture: from the cache when the file is there, otherwise downloaded
    /// and then cached. The sprite is the <paramref name="size"/> rectangle at the picture's lower left
    /// corner (the whole picture when it is smaller). An HTTP or network error, or bytes that are not a
    /// picture, call nothing and cache nothing.
    /// </summary>
    public void LoadPicture(string url, string picId, (int Width, int Height) size, Action<Sprite> completedAct)
    {
        var path = CachePath(picId, ".png");
        if (path == null && !IsPlainFileName(picId)) return;
        var log = World.Log;
        if (path != null && File.Exists(path))
        {
            var main = World.MainThread;
            Task.Run(() =>
            {
                Picture? pic = null;
                string error = "";
                // On a worker: whatever the read or the decoder throws is the picture's failure, one line.
                try { pic = PictureDecoder.Decode(File.ReadAllBytes(path), picId); }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { error = e.Message; }
                catch (Exception e) { error = $"{e.GetType().Name}: {e.Message}"; }
                main.Post(() =>
                {
                    if (pic == null) log.Warning($"Promotion picture {picId}.png in the cache is unreadable: {error}");
                    else completedAct(Cut(pic, size, picId));
                });
            });
            return;
        }
        var req = World.Http.Get(url);
        req.Completed += r =>
        {
            if (!r.Succeeded)
            {
                log.Info($"Promotion picture {picId} not downloaded: {r.Error}");
                return;
            }
            Picture pic;
            try { pic = PictureDecoder.Decode(r.Bytes, picId); }
            catch (InvalidDataException e)
            {
                log.Info($"Promotion picture {picId} not downloaded: {e.Message}");
                return;
            }
            completedAct(Cut(pic, size, picId));
            if (path != null) StorePng(pic, picId + ".png");
        };
    }

    /// <summary>
    /// Makes the video available as a local file and hands its path over: at once, inside this call,
    /// when it is cached (no network needed); otherwise after the download has been written. An HTTP
    /// or network error calls nothing.
    /// </summary>
    public void LoadVideo(string url, string vId, Action<string> completedAct)
    {
        var path = CachePath(vId, ".mp4");
        if (path == null) return;
        if (File.Exists(path))
        {
            completedAct(path);
            return;
        }
        var log = World.Log;
        var req = World.Http.Get(url);
        req.Completed += r =>
        {
            if (!r.Succeeded)
            {
                log.Info($"Promotion video {vId} not downloaded: {r.Error}");
                return;
            }
            if (!WriteAtomically(path, r.Bytes)) return;
            log.Info($"Promotion video {vId}.mp4 cached ({r.Bytes.Length.ToString(CultureInfo.InvariantCulture)} bytes)");
            completedAct(path);
        };
    }

    /// <summary>Encodes a picture as PNG into the cache folder under <paramref name="fileName"/> (a plain file name).</summary>
    public void StorePng(Picture texture, string fileName)
    {
        if (!IsPlainFileName(fileName) || CacheFolder is not { } folder)
        {
            World.Log.Warning($"Promotion picture not stored: '{Printable(fileName)}' is not a plain file name");
            return;
        }
        if (WriteAtomically(Path.Combine(folder, fileName), PictureDecoder.EncodePng(texture)))
            World.Log.Info($"Promotion picture {fileName} cached");
    }

    private bool WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".part-" + Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"Promotion media not cached: {Path.GetFileName(path)} ({e.Message})");
            try { File.Delete(temp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { /* left for the next start to overwrite */ }
            return false;
        }
    }

    /// <summary>The size rectangle from the lower left corner, clamped to the picture.</summary>
    internal static Sprite Cut(Picture pic, (int Width, int Height) size, string name)
    {
        int w = Math.Min(size.Width, pic.Width), h = Math.Min(size.Height, pic.Height);
        pic.Name = name;
        return new Sprite(pic, new Engine.Rect(0, pic.Height - h, w, h));
    }
}

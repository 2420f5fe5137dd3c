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

    /// <summary>The download limits, read from the settings when the loader is made.</summary>
    public PromotionLimits Limits { get; private set; } = null!;

    protected override void OnCreate()
    {
        Limits = PromotionLimits.From(World.Settings, World.Log);
        GameContext.Of(World).Register(this);
    }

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
    /// (streamed to a file, within the picture limit) and then cached. The sprite is the
    /// <paramref name="size"/> rectangle at the picture's lower left corner (the whole picture when it
    /// is smaller). An HTTP or network error, an answer past the limit, bytes that are not a picture
    /// (an HTML page, say) or a picture larger than the side limit call nothing and cache nothing.
    /// The file is read and decoded on a worker; the callback comes on the main thread.
    /// </summary>
    public void LoadPicture(string url, string picId, (int Width, int Height) size, Action<Sprite> completedAct)
    {
        var path = CachePath(picId, ".png");
        if (path == null) return;
        var log = World.Log;
        if (File.Exists(path))
        {
            DecodeOnWorker(path, picId, cached: true, pic => completedAct(Cut(pic, size, picId)));
            return;
        }
        var temp = path + ".download-" + Guid.NewGuid().ToString("N");
        World.Http.Download(url, temp, Limits.PictureBytes).Completed += r =>
        {
            if (!r.Succeeded)
            {
                log.Info($"Promotion picture {picId} not downloaded: {r.Error}");
                return;
            }
            DecodeOnWorker(temp, picId, cached: false, pic =>
            {
                completedAct(Cut(pic, size, picId));
                StorePng(pic, picId + ".png");
            });
        };
    }

    /// <summary>
    /// Reads and decodes a picture file on a worker (a downloaded one is deleted afterwards) and hands
    /// it to <paramref name="then"/> on the main thread; any failure is one log line and no call.
    /// </summary>
    private void DecodeOnWorker(string path, string picId, bool cached, Action<Picture> then)
    {
        var main = World.MainThread;
        var log = World.Log;
        var limits = Limits;
        Task.Run(() =>
        {
            Picture? pic = null;
            string error = "";
            // On a worker: whatever the read or the decoder throws is the picture's failure, one line.
            try { pic = PictureDecoder.Decode(BoundedFile.ReadAllBytes(path, limits.PictureBytes), picId, limits.PictureSide); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { error = e.Message; }
            catch (Exception e) { error = $"{e.GetType().Name}: {e.Message}"; }
            if (!cached)
            {
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a download's leftover, overwritten by none */ }
            }
            main.Post(() =>
            {
                if (pic != null) then(pic);
                else if (cached) log.Warning($"Promotion picture {picId}.png in the cache is unreadable: {error}");
                else log.Info($"Promotion picture {picId} not downloaded: {error}");
            });
        });
    }

    /// <summary>
    /// Makes the video available as a local file and hands its path over: at once, inside this call,
    /// when it is cached (no network needed); otherwise after the download (streamed to a file,
    /// within the video limit) has been checked to be an MP4 file and moved into the cache. An HTTP
    /// or network error, an answer past the limit or one that is not MP4 calls nothing.
    /// </summary>
    public void LoadVideo(string url, string vId, Action<string> completedAct)
    {
        var path = CachePath(vId, ".mp4");
        if (path == null) return;
        var log = World.Log;
        if (File.Exists(path))
        {
            if (BoundedFile.Problem(path, Limits.VideoBytes) is { } problem)
            {
                log.Warning($"Promotion video {vId}.mp4 in the cache is not used: it {problem}");
                return;
            }
            completedAct(path);
            return;
        }
        var temp = path + ".download-" + Guid.NewGuid().ToString("N");
        World.Http.Download(url, temp, Limits.VideoBytes).Completed += r =>
        {
            if (!r.Succeeded)
            {
                log.Info($"Promotion video {vId} not downloaded: {r.Error}");
                return;
            }
            if (!IsMp4(temp))
            {
                log.Info($"Promotion video {vId} not downloaded: the answer is not an MP4 file");
                Delete(temp);
                return;
            }
            try
            {
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Promotion media not cached: {vId}.mp4 ({e.Message})");
                Delete(temp);
                return;
            }
            log.Info($"Promotion video {vId}.mp4 cached ({r.Length.ToString(CultureInfo.InvariantCulture)} bytes)");
            completedAct(path);
        };
    }

    /// <summary>An MP4 (ISO base media) file starts with a box whose type, at byte 4, is "ftyp".</summary>
    private static bool IsMp4(string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[8];
            using var f = File.OpenRead(path);
            return f.ReadAtLeast(head, 8, throwOnEndOfStream: false) == 8 && head[4..].SequenceEqual("ftyp"u8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* left for the next start to overwrite */ }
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

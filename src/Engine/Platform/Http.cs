
namespace Engine;

/// <summary>
/// An HTTP GET running in the background; a routine can wait for it. The outcome fields are set
/// once, before <see cref="IsDone"/> turns true; <see cref="Completed"/> is raised on the main thread.
/// </summary>
public sealed class HttpRequest : IAsyncOperation
{
    private volatile bool _done;

    internal HttpRequest(string url, string? filePath)
    {
        Url = url;
        FilePath = filePath;
    }

    public string Url { get; }
    public bool IsDone => _done;

    /// <summary>The server could not be reached (DNS, refused, TLS), or the whole request took longer than the time limit.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The server answered with a status outside 2xx.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The answer was larger than the request's limit: refused, and nothing of it kept.</summary>
    public bool IsTooLarge { get; private set; }

    public int StatusCode { get; private set; }
    public string Error { get; private set; } = "";

    /// <summary>The body, for a request kept in memory (empty for a download to a file).</summary>
    public byte[] Bytes { get; private set; } = [];
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>For a download: the file the body was written to (it exists only when the request succeeded).</summary>
    public string? FilePath { get; }

    /// <summary>How many bytes of the body arrived.</summary>
    public long Length { get; private set; }

    public bool Succeeded => IsDone && !IsNetworkError && !IsHttpError && !IsTooLarge;

    /// <summary>Raised on the main thread during the frame after the request finished.</summary>
    public event Action<HttpRequest>? Completed;

    /// <summary>Sets the outcome; the first call wins.</summary>
    internal void Finish(int status, byte[] bytes, long length, string error, bool networkError, bool tooLarge = false)
    {
        if (_done) return;
        StatusCode = status;
        Bytes = bytes;
        Length = length;
        Error = error;
        IsNetworkError = networkError;
        IsTooLarge = tooLarge;
        IsHttpError = !networkError && !tooLarge && (status < 200 || status > 299);
        _done = true;
    }

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// HTTP for text, pictures and raw bytes on one shared client. Every request has a size limit
/// (the body is read in pieces and refused as soon as it passes the limit, or at once when its
/// declared length does) and a time limit on the whole request, body included, so a server that
/// trickles bytes cannot hold it open. <see cref="Download"/> streams the body to a file.
/// </summary>
public sealed class HttpService : IDisposable
{
    /// <summary>The limit of a request kept in memory when the caller names none.</summary>
    public const long DefaultMaxBytes = 4 << 20;

    private readonly HttpClient _client;
    private readonly MainThreadQueue _mainThread;
    private readonly Logger _log;
    private readonly TimeSpan _timeout;

    /// <summary>The HTTP service of <paramref name="world"/> (also <c>world.Http</c>), with the limits, client and User-Agent of its options, made on first use.</summary>
    public static HttpService Of(World world) => world.Module(static w =>
        new HttpService(w.MainThread, w.Log, w.Options.HttpTimeout, w.Options.HttpHandler, w.Options.UserAgent));

    internal HttpService(MainThreadQueue mainThread, Logger log, TimeSpan timeout, HttpMessageHandler? handler = null, string? userAgent = null)
    {
        _mainThread = mainThread;
        _log = log;
        _timeout = timeout;
        _client = handler == null ? new HttpClient() : new HttpClient(handler);
        // The whole request, body included, is bounded by a token of its own (the client's
        // timeout stops at the headers when the body is streamed).
        _client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        if (!string.IsNullOrWhiteSpace(userAgent)) _client.DefaultRequestHeaders.UserAgent.ParseAdd(userAgent);
    }

    /// <summary>Time limit of one whole request.</summary>
    public TimeSpan Timeout => _timeout;

    /// <summary>Starts a GET whose body is kept as bytes (use <see cref="HttpRequest.Text"/> for text), refused past <paramref name="maxBytes"/>.</summary>
    public HttpRequest Get(string url, long maxBytes = DefaultMaxBytes) => Start(url, null, maxBytes);

    /// <summary>
    /// Starts a GET whose body is streamed into <paramref name="filePath"/> (made new, replacing a
    /// file there), refused past <paramref name="maxBytes"/>. On any failure the file is deleted,
    /// so it exists only after a success.
    /// </summary>
    public HttpRequest Download(string url, string filePath, long maxBytes) => Start(url, filePath, maxBytes);

    private HttpRequest Start(string url, string? filePath, long maxBytes)
    {
        var req = new HttpRequest(url, filePath);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            req.Finish(0, [], 0, $"not an http(s) address: {url}", networkError: true);
            _mainThread.Post(req.RaiseCompleted);
            return req;
        }
        _ = Run(req, uri, Math.Max(0, maxBytes));
        return req;
    }

    private async Task Run(HttpRequest req, Uri uri, long maxBytes)
    {
        using var deadline = new CancellationTokenSource(_timeout);
        var path = req.FilePath;
        bool kept = false;
        try
        {
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            string httpError = response.IsSuccessStatusCode ? "" : $"HTTP {status} {response.ReasonPhrase}";
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
            {
                req.Finish(status, [], 0, TooLarge(maxBytes, declared), networkError: false, tooLarge: true);
                return;
            }
            // An error's body is read (bounded) for its text, never into a download's file.
            await using var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            bool toFile = path != null && response.IsSuccessStatusCode;
            await using var sink = toFile ? new FileStream(path!, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous) : (Stream)new MemoryStream();
            long length = await Copy(body, sink, maxBytes, deadline.Token).ConfigureAwait(false);
            if (length > maxBytes)
            {
                req.Finish(status, [], length, TooLarge(maxBytes, null), networkError: false, tooLarge: true);
                return;
            }
            await sink.FlushAsync(deadline.Token).ConfigureAwait(false);
            kept = toFile;
            req.Finish(status, sink is MemoryStream m ? m.ToArray() : [], length, httpError, networkError: false);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            req.Finish(0, [], 0, $"timed out after {_timeout.TotalSeconds:0.#} s", networkError: true);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException)
        {
            req.Finish(0, [], 0, e.Message, networkError: true);
        }
        catch (Exception e)
        {
            _log.Exception(e, $"HTTP GET {uri.GetLeftPart(UriPartial.Path)}");
            req.Finish(0, [], 0, e.Message, networkError: true);
        }
        finally
        {
            if (path != null && !kept) Delete(path);
            _mainThread.Post(req.RaiseCompleted);
        }
    }

    /// <summary>Copies until the end or until one byte past the limit; returns how many bytes came (limit + 1 means refused).</summary>
    private static async Task<long> Copy(Stream from, Stream to, long maxBytes, CancellationToken ct)
    {
        var buffer = new byte[64 * 1024];
        long total = 0;
        while (true)
        {
            int room = (int)Math.Min(buffer.Length, maxBytes + 1 - total);
            int n = await from.ReadAsync(buffer.AsMemory(0, room), ct).ConfigureAwait(false);
            if (n == 0) return total;
            total += n;
            if (total > maxBytes) return total;
            await to.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
        }
    }

    private static string TooLarge(long maxBytes, long? declared) =>
        declared is { } d ? $"the answer is {BoundedFile.Bytes(d)}, more than the limit of {BoundedFile.Bytes(maxBytes)}"
            : $"the answer is larger than the limit of {BoundedFile.Bytes(maxBytes)}";

    private void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Warning($"Partial download left behind: {path} ({e.Message})"); }
    }

    public void Dispose() => _client.Dispose();

}

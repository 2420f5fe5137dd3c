
namespace Engine;

/// <summary>
/// An HTTP GET running in the background; a routine can wait for it. The outcome fields are set
/// once, before <see cref="IsDone"/> turns true; <see cref="Completed"/> is raised on the main thread.
/// </summary>
public sealed class HttpRequest : IAsyncOperation
{
    private volatile bool _done;

    internal HttpRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => _done;

    /// <summary>The server could not be reached (DNS, refused, timeout, TLS).</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The server answered with a status outside 2xx.</summary>
    public bool IsHttpError { get; private set; }

    public int StatusCode { get; private set; }
    public string Error { get; private set; } = "";
    public byte[] Bytes { get; private set; } = [];
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
    public bool Succeeded => IsDone && !IsNetworkError && !IsHttpError;

    /// <summary>Raised on the main thread during the frame after the request finished.</summary>
    public event Action<HttpRequest>? Completed;

    internal void Finish(int status, byte[] bytes, string error, bool networkError)
    {
        StatusCode = status;
        Bytes = bytes;
        Error = error;
        IsNetworkError = networkError;
        IsHttpError = !networkError && (status < 200 || status > 299);
        _done = true;
    }

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>HTTP for text, pictures and raw bytes on one shared client with a timeout.</summary>
public sealed class HttpService : IDisposable
{
    private readonly HttpClient _client;
    private readonly MainThreadQueue _mainThread;
    private readonly Logger _log;

    internal HttpService(MainThreadQueue mainThread, Logger log, TimeSpan timeout, HttpMessageHandler? handler = null, string? userAgent = null)
    {
        _mainThread = mainThread;
        _log = log;
        _client = handler == null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = timeout;
        if (!string.IsNullOrWhiteSpace(userAgent)) _client.DefaultRequestHeaders.UserAgent.ParseAdd(userAgent);
    }

    /// <summary>Starts a GET; the body is kept as bytes (use <see cref="HttpRequest.Text"/> for text).</summary>
    public HttpRequest Get(string url)
    {
        var req = new HttpRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            req.Finish(0, [], $"not an http(s) address: {url}", networkError: true);
            _mainThread.Post(req.RaiseCompleted);
            return req;
        }
        _ = Run(req, uri);
        return req;
    }

    private async Task Run(HttpRequest req, Uri uri)
    {
        try
        {
            using var response = await _client.GetAsync(uri).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            req.Finish((int)response.StatusCode, body, response.IsSuccessStatusCode ? "" : $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", networkError: false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            req.Finish(0, [], e is TaskCanceledException ? "timeout" : e.Message, networkError: true);
        }
        catch (Exception e)
        {
            _log.Exception(e, $"HTTP GET {uri.GetLeftPart(UriPartial.Path)}");
            req.Finish(0, [], e.Message, networkError: true);
        }
        _mainThread.Post(req.RaiseCompleted);
    }

    public void Dispose() => _client.Dispose();

}

/// <summary>Actions posted from any thread, run on the main thread once per frame.</summary>
public sealed class MainThreadQueue
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    internal void Drain(Logger log)
    {
        // Only what was queued before this drain: actions posted while draining wait a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { log.Exception(e, "main-thread action"); }
        }
    }
}

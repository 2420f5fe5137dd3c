using System.Net.Http.Headers;
using System.Text;
using System.Threading.Channels;
using Engine;

namespace Services.Analytics;

/// <summary>
/// Sends event lines in batches to a collector address on a background task. Adding a line never
/// blocks; a batch the collector does not take is dropped, with one log line per outage.
/// </summary>
public sealed class CollectorUploader : IDisposable
{
    private readonly Channel<string> _lines = Channel.CreateBounded<string>(new BoundedChannelOptions(10_000) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
    private readonly HttpClient _client;
    private readonly Uri _address;
    private readonly Logger _log;
    private readonly int _batchSize;
    private readonly TimeSpan _interval;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private bool _outage;

    /// <param name="address">http(s) address that takes a POST of newline-separated JSON lines.</param>
    /// <param name="apiKey">sent as a bearer token, only over https or to this machine; never logged.</param>
    public CollectorUploader(Uri address, string apiKey, int batchSize, TimeSpan interval, Logger log, HttpMessageHandler? handler = null)
    {
        _address = address;
        _log = log;
        _batchSize = Math.Max(1, batchSize);
        _interval = interval <= TimeSpan.Zero ? TimeSpan.FromSeconds(10) : interval;
        _client = handler == null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = TimeSpan.FromSeconds(10);
        if (apiKey.Length > 0 && (address.Scheme == Uri.UriSchemeHttps || address.IsLoopback))
            _client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", apiKey);
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Batches sent successfully so far.</summary>
    public int BatchesSent { get; private set; }

    /// <summary>Batches dropped because the collector could not be reached.</summary>
    public int BatchesDropped { get; private set; }

    /// <summary>Queues a line; never blocks (the oldest lines give way when far behind).</summary>
    public void Add(string line) => _lines.Writer.TryWrite(line);

    private async Task RunAsync()
    {
        var batch = new List<string>(_batchSize);
        var reader = _lines.Reader;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                using (var wait = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
                {
                    wait.CancelAfter(_interval);
                    try
                    {
                        while (batch.Count < _batchSize && await reader.WaitToReadAsync(wait.Token).ConfigureAwait(false))
                            while (batch.Count < _batchSize && reader.TryRead(out var l)) batch.Add(l);
                    }
                    catch (OperationCanceledException) when (!_stop.IsCancellationRequested) { /* interval passed */ }
                }
                if (batch.Count > 0) await SendAsync(batch).ConfigureAwait(false);
                batch.Clear();
                if (reader.Completion.IsCompleted) break;
            }
        }
        catch (OperationCanceledException) { /* stopping */ }
        // Whatever is left when stopping gets one last try.
        while (reader.TryRead(out var rest)) batch.Add(rest);
        if (batch.Count > 0) await SendAsync(batch).ConfigureAwait(false);
    }

    private async Task SendAsync(List<string> batch)
    {
        try
        {
            using var content = new StringContent(string.Join('\n', batch) + "\n", Encoding.UTF8, "application/x-ndjson");
            using var response = await _client.PostAsync(_address, content, _stop.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            BatchesSent++;
            _outage = false;
        }
        catch (Exception e)
        {
            // Not only the network's errors: whatever a send throws must not end the sending loop.
            BatchesDropped++;
            var why = e is HttpRequestException or OperationCanceledException or IOException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            if (!_outage) _log.Warning($"Analytics collector unreachable ({_address.GetLeftPart(UriPartial.Path)}): {why}; events dropped until it answers");
            _outage = true;
        }
    }

    /// <summary>Waits until everything queued so far has been sent or dropped (tests, shutdown).</summary>
    public Task FlushAsync(TimeSpan timeout)
    {
        _lines.Writer.TryComplete();
        return _loop.WaitAsync(timeout);
    }

    public void Dispose()
    {
        _lines.Writer.TryComplete();
        // A last batch gets a moment; an unreachable collector does not hold up the exit.
        if (!_loop.Wait(TimeSpan.FromSeconds(1))) _stop.Cancel();
        _client.Dispose();
        _stop.Dispose();
    }
}

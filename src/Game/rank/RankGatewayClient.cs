using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Game.Rank;

/// <summary>
/// HTTP to the rank gateways of "rank.gatewayUrls", with the failover and time budget of
/// "rank.hosts": the gateway of the last good request first; a request it cannot take (no
/// connection, a timeout, 502/503/504) goes once more to the next one while the cycle's budget
/// leaves a connect timeout and a second for it. Synchronous, on the rank worker only: the worker
/// must not wait on the thread pool.
/// </summary>
public sealed class RankGatewayClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly Uri[] _urls;
    private readonly RankServerSettings _settings;
    private int _preferred;

    public RankGatewayClient(IReadOnlyList<Uri> urls, RankServerSettings settings)
    {
        _urls = urls.ToArray();
        _settings = settings;
        _http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(settings.ConnectTimeoutSeconds),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AllowAutoRedirect = false,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("TwinLanes-rank");
    }

    /// <summary>The gateways, in the order they are tried.</summary>
    public IReadOnlyList<Uri> Urls => _urls;

    /// <summary>Names the deployment in stored keys (the first gateway: every gateway of it shares one database).</summary>
    public string Deployment => _urls[0].GetLeftPart(UriPartial.Authority);

    /// <summary>
    /// An answer: its status and body. <paramref name="Resent"/>: an earlier try of the same request
    /// got no answer, so a gateway may have carried it out (a write it took before its answer was lost).
    /// </summary>
    public sealed record Answer(HttpStatusCode Status, string Body, bool Resent = false);

    /// <summary>
    /// Sends one request within <paramref name="clock"/>'s cycle budget; throws
    /// <see cref="RankGatewayUnreachableException"/> when no gateway took it.
    /// </summary>
    public Answer Send(HttpMethod method, string pathAndQuery, string? json, string? bearer, Stopwatch clock)
    {
        var limit = _settings.CycleLimit;
        var retryNeeds = TimeSpan.FromSeconds(_settings.ConnectTimeoutSeconds + 1);
        int first = Math.Clamp(_preferred, 0, _urls.Length - 1);
        int tries = Math.Min(2, _urls.Length);
        string last = "";
        bool unanswered = false;
        for (int attempt = 0; attempt < tries; attempt++)
        {
            bool another = attempt < tries - 1;
            var budget = (another ? limit - retryNeeds : limit) - clock.Elapsed;
            if (budget <= TimeSpan.Zero) break;
            int index = (first + attempt) % _urls.Length;
            using var request = new HttpRequestMessage(method, new Uri(_urls[index], pathAndQuery));
            if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            using var cts = new CancellationTokenSource(budget);
            try
            {
                using var response = _http.Send(request, HttpCompletionOption.ResponseContentRead, cts.Token);
                using var reader = new StreamReader(response.Content.ReadAsStream(cts.Token), Encoding.UTF8);
                var body = reader.ReadToEnd();
                if (response.StatusCode is HttpStatusCode.BadGateway or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout)
                {
                    last = $"{_urls[index].Authority} answered {(int)response.StatusCode}";
                    if (another && limit - clock.Elapsed >= retryNeeds) continue;
                    break;
                }
                _preferred = index;
                return new Answer(response.StatusCode, body, unanswered);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                unanswered = true;
                last = $"{_urls[index].Authority}: {(e is OperationCanceledException ? "no answer in time" : e.Message)}";
                if (!(another && limit - clock.Elapsed >= retryNeeds)) break;
            }
        }
        throw new RankGatewayUnreachableException(last.Length > 0 ? last : "no time left in the cycle");
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>No gateway took the request: the cycle's failure callback runs, as when a server cannot be opened.</summary>
public sealed class RankGatewayUnreachableException(string message) : Exception(message);

/// <summary>A gateway refused or answered what the client cannot use: one log line, no callback.</summary>
public class RankGatewayException(string message) : Exception(message);

/// <summary>The gateway refused a nickname (its rule, length or a refused word): sending it again fails again.</summary>
public sealed class RankNicknameRefusedException(string line) : RankGatewayException("the nickname was refused: " + line)
{
    /// <summary>The gateway's status and line ("422 a nickname may not hold control characters").</summary>
    public string Line { get; } = line;
}

using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Engine;
using Game.App;

namespace Game.Rank;

/// <summary>
/// Gateway mode ("rank.mode" gateway): the same cycles and operations, over HTTP to the rank
/// gateway instead of the database. The player registers on first need (the gateway's secret is
/// kept in the store, never logged); reads give public ids in place of player ids; a record is the
/// run's replay, which the gateway verifies; a refused record or name reaches the player as one notice.
/// </summary>
public sealed partial class MySqlConnectMgr
{
    private RankGatewayClient? _gateway;
    private GatewayCycle? _gatewayCycle; // the running gateway cycle (worker only)
    private PlayerNotices? _notices;
    private RunReplaySource? _replays;
    private int _saidNoReplay;

    /// <summary>What a gateway cycle needs from the store and the run, read on the main thread before it starts.</summary>
    private sealed class GatewayCycle(RankGatewayClient client, string playerGuid, string country, string secret, string playerId, RunReplay? replay)
    {
        public RankGatewayClient Client { get; } = client;
        public string PlayerGuid { get; } = playerGuid;
        public string Country { get; } = country;
        public string Secret { get; set; } = secret;
        public string PlayerId { get; set; } = playerId;
        public RunReplay? Replay { get; } = replay;
        public Stopwatch Clock { get; } = Stopwatch.StartNew();
    }

    /// <summary>True in gateway mode with at least one usable gateway.</summary>
    public bool UsesGateway => Volatile.Read(ref _gateway) != null;

    private void InitGateway(World world, RankServerSettings settings)
    {
        _notices = PlayerNotices.Of(world);
        _replays = RunReplaySource.Of(world);
        var urls = new List<Uri>();
        foreach (var text in settings.GatewayUrls)
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || url.Scheme is not ("https" or "http") || url.PathAndQuery != "/")
            {
                world.Log.Warning($"Rank gateway not available: '{text}' in rank.gatewayUrls is not an http(s) address without a path");
                continue;
            }
            bool local = url.IsLoopback;
            if (url.Scheme == "http" && !local)
            {
                // The bearer secret crosses the network only inside TLS.
                world.Log.Warning($"Rank gateway not available: {url.Authority} is not on this machine, so it needs https");
                continue;
            }
            world.Log.Info("Rank gateway: " + url.GetLeftPart(UriPartial.Authority));
            urls.Add(url);
        }
        if (urls.Count == 0 && settings.GatewayUrls.Count == 0) world.Log.Warning("Rank gateway not available: the setting rank.gatewayUrls is empty");
        Volatile.Write(ref _gateway, urls.Count > 0 ? new RankGatewayClient(urls, settings) : null);
    }

    /// <summary>The id the board shows this player by: the player id in direct mode, the public id through a gateway. Main thread.</summary>
    public string BoardSelfId(PlayerPrefsManager prefs)
    {
        if (Volatile.Read(ref _gateway) is not { } g) return prefs.PlayerGuid;
        var registered = prefs.GetRankGatewayPlayerId(g.Deployment);
        return RankPublicId.Of(registered.Length > 0 ? registered : prefs.PlayerGuid);
    }

    /// <summary>Starts a gateway cycle's worker with what it needs from the store; main thread, under the gate.</summary>
    private Thread GatewayWorker(RankGatewayClient gateway, Action? action, Action? failAct)
    {
        var prefs = PlayerPrefsManager.Instance();
        var cycle = new GatewayCycle(gateway, prefs.PlayerGuid, prefs.PlayerCountry, prefs.GetRankGatewaySecret(gateway.Deployment),
            prefs.GetRankGatewayPlayerId(gateway.Deployment), _replays?.LastFinishedRun());
        return new Thread(() => RunGatewayCycle(cycle, action, failAct)) { IsBackground = true, Name = "rank gateway cycle" };
    }

    private void RunGatewayCycle(GatewayCycle cycle, Action? action, Action? failAct)
    {
        Volatile.Write(ref _gatewayCycle, cycle);
        try
        {
            action?.Invoke();
        }
        catch (RankGatewayUnreachableException e)
        {
            _log.Error("Connect Failed：" + e.Message);
            Guarded(failAct, "rank server failure callback");
        }
        catch (RankGatewayException e)
        {
            _log.Error("Rank gateway: " + e.Message);
        }
        catch (Exception e)
        {
            _log.Exception(e, "rank gateway operation");
        }
        finally
        {
            Volatile.Write(ref _gatewayCycle, null);
            CloseConnect();
        }
    }

    /// <summary>A JSON object written by <paramref name="members"/> (no reflection: the shipped game is compiled ahead of time).</summary>
    private static string JsonText(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string Line(RankGatewayClient.Answer a)
    {
        try
        {
            using var doc = JsonDocument.Parse(a.Body);
            if (doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String) return $"{(int)a.Status} {e.GetString()}";
        }
        catch (JsonException) { }
        return $"{(int)a.Status}";
    }

    /// <summary>The board through the gateway: rows with public ids in the UserId place, read as strictly as the database's.</summary>
    private List<RankResultData> GatewayBoard(GatewayCycle g, int week, string? country, int topCount, string sortColumn)
    {
        var query = "/v1/board?week=" + week.ToString(CultureInfo.InvariantCulture) + "&sort=" + Uri.EscapeDataString(sortColumn)
                    + "&top=" + Math.Clamp(topCount, 1, 100).ToString(CultureInfo.InvariantCulture)
                    + (country != null ? "&country=" + Uri.EscapeDataString(country) : "");
        var a = g.Client.Send(HttpMethod.Get, query, null, null, g.Clock);
        if (a.Status != HttpStatusCode.OK) throw new RankGatewayException("GET /v1/board: " + Line(a));
        try
        {
            using var doc = JsonDocument.Parse(a.Body);
            var rows = new List<RankResultData>();
            foreach (var r in doc.RootElement.GetProperty("rows").EnumerateArray())
            {
                rows.Add(new RankResultData(
                    r.GetProperty("publicId").GetString() ?? throw new InvalidDataException("publicId is null"),
                    r.GetProperty("country").GetString() ?? throw new InvalidDataException("country is null"),
                    r.GetProperty("nickname").GetString() ?? throw new InvalidDataException("nickname is null"),
                    r.GetProperty("level").GetInt32(), r.GetProperty("maxDistance").GetInt32()));
            }
            return rows;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or InvalidDataException)
        {
            throw new RankGatewayException("GET /v1/board: the answer is not a board: " + e.Message);
        }
    }

    /// <summary>Registers this install with the gateway when it has no secret yet; the secret is stored through the main-thread queue.</summary>
    private void EnsureRegistered(GatewayCycle g)
    {
        if (g.Secret.Length > 0) return;
        var a = g.Client.Send(HttpMethod.Post, "/v1/players", JsonText(w => w.WriteString("playerId", g.PlayerGuid)), null, g.Clock);
        if (a.Status == HttpStatusCode.Conflict)
        {
            // Registered before, by this install (its secret lost) or another: take an id the gateway makes.
            _log.Warning("Rank gateway: this player id is registered already; registering under a new id");
            a = g.Client.Send(HttpMethod.Post, "/v1/players", "{}", null, g.Clock);
        }
        if (a.Status != HttpStatusCode.Created) throw new RankGatewayException("POST /v1/players: " + Line(a));
        string id, secret;
        try
        {
            using var doc = JsonDocument.Parse(a.Body);
            id = doc.RootElement.GetProperty("playerId").GetString()!;
            secret = doc.RootElement.GetProperty("secret").GetString()!;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new RankGatewayException("POST /v1/players: the answer is not a registration");
        }
        g.PlayerId = id;
        g.Secret = secret;
        var deployment = g.Client.Deployment;
        _queue?.AddCommond(() =>
        {
            var prefs = PlayerPrefsManager.Instance();
            prefs.SetRankGatewayPlayerId(deployment, id);
            prefs.SetRankGatewaySecret(deployment, secret);
        });
        _log.Info("Rank gateway: registered");
    }

    /// <summary>A write's answer 401: the gateway no longer knows the secret; forget it so the next write registers again.</summary>
    private void ForgetSecret(GatewayCycle g)
    {
        var deployment = g.Client.Deployment;
        _queue?.AddCommond(() => PlayerPrefsManager.Instance().SetRankGatewaySecret(deployment, ""));
    }

    private void GatewayNickname(GatewayCycle g, string nickname)
    {
        EnsureRegistered(g);
        var id = g.PlayerId.Length > 0 ? g.PlayerId : g.PlayerGuid;
        var a = g.Client.Send(HttpMethod.Put, "/v1/players/" + Uri.EscapeDataString(id) + "/nickname",
            JsonText(w => w.WriteString("nickname", nickname)), g.Secret, g.Clock);
        switch (a.Status)
        {
            case HttpStatusCode.NoContent:
                return;
            case HttpStatusCode.UnprocessableEntity:
                // The board did not take the name: DatabaseMgr gives it up as when the database refuses one.
                throw new RankNicknameRefusedException(Line(a));
            case HttpStatusCode.Unauthorized:
                ForgetSecret(g);
                throw new RankGatewayException("PUT nickname: " + Line(a));
            default:
                throw new RankGatewayException("PUT nickname: " + Line(a));
        }
    }

    /// <summary>
    /// A record through the gateway: the run's replay, verified there. Without a replay nothing is
    /// sent (said once in the log). <paramref name="stored"/> is queued when the gateway stored it.
    /// </summary>
    private void GatewayRecord(GatewayCycle g, string country, Action stored)
    {
        if (g.Replay is not { } replay)
        {
            if (Interlocked.Exchange(ref _saidNoReplay, 1) == 0)
                _log.Info("Rank gateway: the run has no replay, so no record is uploaded (the gateway takes verified runs only)");
            return;
        }
        string text;
        try { text = File.ReadAllText(replay.Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RankGatewayException("the run's replay cannot be read: " + e.Message);
        }
        EnsureRegistered(g);
        var id = g.PlayerId.Length > 0 ? g.PlayerId : g.PlayerGuid;
        var body = JsonText(w =>
        {
            w.WriteString("playerId", id);
            w.WriteNumber("level", replay.Level);
            w.WriteString("country", country);
            w.WriteString("replay", text);
        });
        var a = g.Client.Send(HttpMethod.Post, "/v1/records", body, g.Secret, g.Clock);
        var line = Line(a);
        switch (a.Status)
        {
            case HttpStatusCode.OK:
                _queue?.AddCommond(stored);
                return;
            case HttpStatusCode.Conflict when a.Resent && line.Contains("uploaded before", StringComparison.Ordinal):
                // The first try reached a gateway that stored the run and went before it answered.
                _log.Info("Rank gateway: the record was stored by a try whose answer was lost");
                _queue?.AddCommond(stored);
                return;
            case HttpStatusCode.Conflict when line.Contains("unknown build", StringComparison.Ordinal):
                _queue?.AddCommond(() => _notices?.Post(PlayerNotices.RankBuildUnknown));
                break;
            case HttpStatusCode.UnprocessableEntity:
                _queue?.AddCommond(() => _notices?.Post(PlayerNotices.RankRunNotCounted));
                break;
            case HttpStatusCode.Unauthorized:
                ForgetSecret(g);
                break;
        }
        throw new RankGatewayException("POST /v1/records: " + line);
    }
}

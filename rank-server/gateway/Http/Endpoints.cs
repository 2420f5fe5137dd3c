/*
 * Maps the gateway's HTTP routes and checks each request before handing it on. Each handler tests
 * its input step by step and returns the first refusal, so the store, board reader or record
 * upload is given only values that passed. The nickname and record handlers first authenticate the
 * caller through WriteAuth and then require the player named in the request to be that same
 * caller. Registration has no such check, because it is what issues the secret, and the board is
 * read without one.
 */
using System.Text.RegularExpressions;
using RankGateway.Players;
using RankGateway.Records;

namespace RankGateway.Http;

/// <summary>The four routes of the gateway.</summary>
public static partial class Endpoints
{
    /// <summary>
    /// "USA" passes, "usa" and "US" do not. Board and Records share it, and Records lets an empty
    /// country through separately.
    /// </summary>
    [GeneratedRegex("^[A-Z]{3}$", RegexOptions.CultureInvariant)]
    private static partial Regex CountryForm();

    public static void Map(WebApplication app)
    {
        // The registration policy is an extra budget per address, on top of the global limiter
        // that ClientLimits sets up.
        app.MapPost("/v1/players", Register).RequireRateLimiting(ClientLimits.RegistrationPolicy);
        app.MapGet("/v1/board", Board);
        // The {id} in the route must keep the name of Nickname's id parameter, since ASP.NET Core
        // binds the two by name.
        app.MapPut("/v1/players/{id}/nickname", Nickname);
        app.MapPost("/v1/records", Records);
    }

    /// <summary>POST /v1/players: registers an install, under the id it names or a new one; answers its secret once.</summary>
    private static async Task<IResult> Register(HttpContext ctx, PlayerStore players, GatewayOptions options)
    {
        // With optional set, a missing body is no refusal and the document can be null, which
        // leads to a new id below.
        var b = await JsonBody.ReadAsync(ctx, options.Limits.SmallBodyBytes, optional: true);
        if (b.Refusal != null) return b.Refusal;
        using var body = b.Document;
        string id;
        if (body != null && body.RootElement.TryGetProperty("playerId", out var named))
        {
            // GetString throws on a number or an object, so a playerId that is not text becomes ""
            // and goes to the validity check instead.
            id = named.ValueKind == System.Text.Json.JsonValueKind.String ? named.GetString()! : "";
            if (!PlayerId.IsValid(id)) return Reply.Refuse(ctx, StatusCodes.Status400BadRequest, "playerId is not a lower-case UUID");
        }
        else id = PlayerId.New();
        // Only the hash goes to the store; the secret itself leaves in the 201 answer. When the id
        // turns out to be taken, this fresh pair is simply dropped.
        var (secret, hash) = Secret.New();
        if (await players.RegisterAsync(id, hash, ctx.RequestAborted) == PlayerStore.Registration.Taken)
            return Reply.Refuse(ctx, StatusCodes.Status409Conflict, "this player id is registered already");
        var publicId = PublicId.Of(id);
        // No WriteAuth check runs on this route, so the public id is set here for AccessLog to
        // write.
        ctx.Items[WriteAuth.PlayerKey] = publicId;
        return Results.Json(new RegisteredBody(id, secret, publicId), GatewayJson.Default.RegisteredBody, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>GET /v1/board?week=&amp;country=&amp;sort=Level|MaxDistance&amp;top=: a week's top list with public ids.</summary>
    private static async Task<IResult> Board(HttpContext ctx, BoardReader board)
    {
        var q = ctx.Request.Query;
        // A missing week fails to parse just as a malformed one does, so it is required.
        if (!int.TryParse(q["week"], out var week) || week is < 1 or > 54)
            return Reply.Refuse(ctx, StatusCodes.Status400BadRequest, "week must be a whole number from 1 to 54");
        string sort = q["sort"].ToString();
        // Exact, case-sensitive names: "level" is refused, and so is a missing sort.
        if (sort is not ("Level" or "MaxDistance"))
            return Reply.Refuse(ctx, StatusCodes.Status400BadRequest, "sort must be Level or MaxDistance");
        // Holds when the query has no top. A failed parse overwrites it with 0, but that path
        // returns the refusal.
        int top = BoardReader.MaxTop;
        if (q.ContainsKey("top") && (!int.TryParse(q["top"], out top) || top is < 1 or > BoardReader.MaxTop))
            return Reply.Refuse(ctx, StatusCodes.Status400BadRequest, $"top must be a whole number from 1 to {BoardReader.MaxTop}");
        // Null means no country was asked for. An empty "country=" is not the same: it reaches the
        // pattern and is refused.
        string? country = q.ContainsKey("country") ? q["country"].ToString() : null;
        if (country != null && !CountryForm().IsMatch(country))
            return Reply.Refuse(ctx, StatusCodes.Status400BadRequest, "country must be three capital letters");
        var rows = await board.ReadAsync(week, country, sort, top, ctx.RequestAborted);
        return Results.Json(new BoardBody(week, sort, rows), GatewayJson.Default.BoardBody);
    }

    /// <summary>PUT /v1/players/{id}/nickname: the player's name on the board, if the board takes it.</summary>
    private static async Task<IResult> Nickname(HttpContext ctx, string id, PlayerStore players, GatewayOptions options)
    {
        // Authentication comes before the body is read, so a caller who is refused costs no body
        // parsing.
        var auth = await WriteAuth.CheckAsync(ctx, players);
        if (auth.Refusal != null) return auth.Refusal;
        // A null result means the path's id is the authenticated player's; only after this may id
        // be used for the write below.
        if (WriteAuth.SamePlayer(ctx, auth.Player!, id) is { } other) return other;
        var b = await JsonBody.ReadAsync(ctx, options.Limits.SmallBodyBytes);
        if (b.Refusal != null) return b.Refusal;
        using var doc = b.Document;
        if (JsonBody.Text(b.Root, "nickname") is not { } name)
            return Reply.Refuse(ctx, StatusCodes.Status400BadRequest, "nickname is missing or not text");
        // Accepted has no case and falls through to the save, so a new verdict added to
        // NicknameRule would be saved as well until it gets a case here. These refusals are 422,
        // as the JSON was well formed but the name is not allowed; a missing or non-text nickname
        // is 400.
        switch (NicknameRule.Check(name, await players.RefusedWordsAsync(ctx.RequestAborted)))
        {
            case NicknameRule.Verdict.NotAccepted:
                return Reply.Refuse(ctx, StatusCodes.Status422UnprocessableEntity, "a nickname may not be empty, only spaces, or \"null\"");
            case NicknameRule.Verdict.TooLong:
                return Reply.Refuse(ctx, StatusCodes.Status422UnprocessableEntity, $"a nickname has at most {NicknameRule.MaxCodePoints} characters");
            case NicknameRule.Verdict.ControlCharacter:
                return Reply.Refuse(ctx, StatusCodes.Status422UnprocessableEntity, "a nickname may not hold control characters");
            case NicknameRule.Verdict.RefusedWord:
                return Reply.Refuse(ctx, StatusCodes.Status422UnprocessableEntity, "the nickname holds a refused word");
        }
        await players.SetNicknameAsync(id, name, ctx.RequestAborted);
        return Results.NoContent();
    }

    /// <summary>POST /v1/records: a run's replay; the verified level and distance become the player's row of the week.</summary>
    private static async Task<IResult> Records(HttpContext ctx, PlayerStore players, RecordUpload upload, GatewayOptions options)
    {
        var auth = await WriteAuth.CheckAsync(ctx, players);
        if (auth.Refusal != null) return auth.Refusal;
        // Uses the larger record limit, 256 KB by default against 4 KB for other bodies, because
        // the replay travels inside the JSON.
        var b = await JsonBody.ReadAsync(ctx, options.Limits.RecordBodyBytes);
        if (b.Refusal != null) return b.Refusal;
        using var doc = b.Document;
        // Here the player id is in the body, not the path, so this check has to wait until the
        // body is read.
        if (WriteAuth.SamePlayer(ctx, auth.Player!, JsonBody.Text(b.Root, "playerId")) is { } other) return other;
        // Zero and negative levels are refused together with missing or non-integer ones.
        if (JsonBody.Int(b.Root, "level") is not { } level || level < 1)
            return Reply.Refuse(ctx, StatusCodes.Status400BadRequest, "level is missing or not a whole number from 1");
        // An install whose platform named no country uploads none, as the direct client stores it.
        if (JsonBody.Text(b.Root, "country") is not { } country || (country.Length > 0 && !CountryForm().IsMatch(country)))
            return Reply.Refuse(ctx, StatusCodes.Status400BadRequest, "country must be three capital letters, or empty when unknown");
        if (JsonBody.Text(b.Root, "replay") is not { } replay)
            return Reply.Refuse(ctx, StatusCodes.Status400BadRequest, "replay is missing or not the replay file's text");
        // The level passed on is still only the client's claim; HandleAsync gets it with the
        // replay and builds the answer itself.
        return await upload.HandleAsync(ctx, auth.Player!, level, country, replay);
    }
}

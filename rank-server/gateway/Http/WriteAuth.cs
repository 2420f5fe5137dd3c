using System.Net;
using RankGateway.Players;

namespace RankGateway.Http;

/// <summary>
/// Who may write: a request over TLS (or from this machine) whose bearer secret belongs to the
/// player it names. No secret, or one that is no player's: 401. Another player's id: 403.
/// </summary>
public static class WriteAuth
{
    public const string PlayerKey = "player";

    public sealed record Outcome(Player? Player, IResult? Refusal);

    public static async Task<Outcome> CheckAsync(HttpContext ctx, PlayerStore players)
    {
        if (!ctx.Request.IsHttps && !(ctx.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip)))
            return new Outcome(null, Reply.Refuse(ctx, StatusCodes.Status403Forbidden, "writes need TLS"));
        var header = ctx.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal))
        {
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
            return new Outcome(null, Reply.Refuse(ctx, StatusCodes.Status401Unauthorized, "a write needs Authorization: Bearer <secret>"));
        }
        var hash = Secret.HashOf(header["Bearer ".Length..].Trim());
        var player = hash == null ? null : await players.FindBySecretAsync(hash, ctx.RequestAborted);
        if (player == null)
        {
            ctx.Response.Headers.WWWAuthenticate = "Bearer error=\"invalid_token\"";
            return new Outcome(null, Reply.Refuse(ctx, StatusCodes.Status401Unauthorized, "the secret is not valid"));
        }
        ctx.Items[PlayerKey] = PublicId.Of(player.Id);
        return new Outcome(player, null);
    }

    /// <summary>403 unless the request names the authenticated player.</summary>
    public static IResult? SamePlayer(HttpContext ctx, Player player, string? namedId) =>
        string.Equals(player.Id, namedId, StringComparison.Ordinal)
            ? null
            : Reply.Refuse(ctx, StatusCodes.Status403Forbidden, "the secret is not this player's");
}

namespace RankGateway.Http;

/// <summary>The gateway's answers: a refusal is its status and one line, {"error": "..."}.</summary>
public static class Reply
{
    public const string WhyKey = "refusal";

    public static IResult Refuse(HttpContext ctx, int status, string line, int? retryAfterSeconds = null)
    {
        ctx.Items[WhyKey] = line;
        if (retryAfterSeconds is { } s) ctx.Response.Headers.RetryAfter = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Results.Json(new ErrorBody(line), GatewayJson.Default.ErrorBody, statusCode: status);
    }
}

public sealed record ErrorBody(string Error);

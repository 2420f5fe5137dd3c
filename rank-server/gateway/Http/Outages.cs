namespace RankGateway.Http;

/// <summary>
/// Turns what a handler could not finish into an answer: the database out of reach is 503 with
/// Retry-After (the write was one transaction, so nothing of it stays); anything else is 500 with
/// one line, logged once.
/// </summary>
public sealed class Outages(RequestDelegate next, ILogger<Outages> log)
{
    public const int RetrySeconds = 5;

    public async Task InvokeAsync(HttpContext ctx)
    {
        try
        {
            await next(ctx);
        }
        catch (DatabaseUnavailableException e) when (!ctx.Response.HasStarted)
        {
            log.LogWarning("Database unavailable: {Message}", Records.Replay.OneLine(e.InnerException?.Message ?? e.Message));
            await Reply.Refuse(ctx, StatusCodes.Status503ServiceUnavailable, "the leaderboard is not reachable now", RetrySeconds).ExecuteAsync(ctx);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is no one to answer.
        }
        catch (Exception e) when (!ctx.Response.HasStarted && e is not BadHttpRequestException)
        {
            log.LogError(e, "Request failed");
            await Reply.Refuse(ctx, StatusCodes.Status500InternalServerError, "the request could not be handled").ExecuteAsync(ctx);
        }
    }
}

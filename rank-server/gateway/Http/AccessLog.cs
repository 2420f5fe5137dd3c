using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Routing;

namespace RankGateway.Http;

/// <summary>
/// One JSON line per request on standard output: time, address, method, route (its template, so
/// no id appears), status, milliseconds, the player's public id when known and the refusal's line.
/// Never a header, a query value or a body: no secret reaches the log.
/// </summary>
public sealed class AccessLog(RequestDelegate next, TextWriter output)
{
    private static readonly JsonWriterOptions Options = new() { Indented = false };

    public async Task InvokeAsync(HttpContext ctx)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            await next(ctx);
        }
        finally
        {
            Write(ctx, clock.Elapsed.TotalMilliseconds);
        }
    }

    private void Write(HttpContext ctx, double ms)
    {
        using var buffer = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            w.WriteString("t", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("addr", ClientLimits.Address(ctx));
            w.WriteString("method", ctx.Request.Method);
            w.WriteString("route", (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(none)");
            w.WriteNumber("status", ctx.Response.StatusCode);
            w.WriteNumber("ms", Math.Round(ms, 2));
            if (ctx.Items[WriteAuth.PlayerKey] is string player) w.WriteString("player", player);
            if (ctx.Items[Reply.WhyKey] is string why) w.WriteString("refusal", why);
            if (ctx.RequestAborted.IsCancellationRequested) w.WriteBoolean("aborted", true);
            w.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
    }
}

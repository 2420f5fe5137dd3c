using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace RankGateway.Http;

/// <summary>
/// Reads a request's JSON object within a size limit. A body over the limit (by its Content-Length,
/// or as it arrives when chunked) is refused with 413 before it is read; one that is not JSON, or
/// not an object, with 400; another content type with 415.
/// </summary>
public static class JsonBody
{
    public sealed record Read(JsonDocument? Document, IResult? Refusal)
    {
        public JsonElement Root => Document!.RootElement;
    }

    public static async Task<Read> ReadAsync(HttpContext ctx, int limit, bool optional = false)
    {
        var request = ctx.Request;
        if (request.ContentLength is > 0 && request.ContentLength > limit)
            return new Read(null, TooLarge(ctx, limit));
        if (optional && request.ContentLength is 0 or null && !request.Headers.TransferEncoding.Any())
            return new Read(null, null);
        if (request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return new Read(null, Reply.Refuse(ctx, StatusCodes.Status415UnsupportedMediaType, "the body must be application/json"));
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        try
        {
            var doc = await JsonDocument.ParseAsync(request.Body, new JsonDocumentOptions { MaxDepth = 16 }, ctx.RequestAborted);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                return new Read(null, Reply.Refuse(ctx, StatusCodes.Status400BadRequest, "the body is not a JSON object"));
            }
            return new Read(doc, null);
        }
        catch (JsonException)
        {
            return new Read(null, Reply.Refuse(ctx, StatusCodes.Status400BadRequest, "the body is not valid JSON"));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return new Read(null, TooLarge(ctx, limit));
        }
    }

    private static IResult TooLarge(HttpContext ctx, int limit)
    {
        // The rest of the body is not read: the connection ends after the answer.
        ctx.Response.Headers.Connection = "close";
        return Reply.Refuse(ctx, StatusCodes.Status413PayloadTooLarge, $"the body is larger than {limit} bytes");
    }

    /// <summary>A text member, or null when it is missing or not text.</summary>
    public static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static int? Int(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;
}

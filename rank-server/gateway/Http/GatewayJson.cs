/*
 * Gives the shapes of the gateway's JSON answers and the build-time serializer context that covers
 * them together with ErrorBody, which Reply.Refuse writes through it; a further answer type needs
 * its own JsonSerializable line there.
 */
using System.Text.Json.Serialization;
using RankGateway.Records;

namespace RankGateway.Http;

public sealed record RegisteredBody(string PlayerId, string Secret, string PublicId);

public sealed record BoardBody(int Week, string Sort, IReadOnlyList<BoardRow> Rows);

public sealed record StoredBody(int Week, int Level, int MaxDistance);

/// <summary>The answers' JSON, made at build time (camelCase names).</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(ErrorBody))]
[JsonSerializable(typeof(RegisteredBody))]
[JsonSerializable(typeof(BoardBody))]
[JsonSerializable(typeof(StoredBody))]
internal sealed partial class GatewayJson : JsonSerializerContext;

/*
 * Turns one uploaded replay text into an HTTP reply, either the week, level and distance of the
 * stored row or a refusal with a status and a reason. HandleAsync gets a Replay from Replay.Parse,
 * measures it against the gateway's clock and remote values, and asks RecordStore whether its hash
 * is known. ReplayVerifier then runs the simulation, and a verified finish goes to
 * RecordStore.StoreAsync. The tests before the simulation refuse without touching the player's
 * refused-replay count.
 */
using RankGateway.Http;
using RankGateway.Players;

namespace RankGateway.Records;

/// <summary>
/// One record upload, checked from the cheapest test to the dearest: the replay's envelope, its
/// level against the request, its week, its remote values, whether it was taken before, then the
/// re-simulation by the build it names. Only the re-simulated result is stored, never the claimed one.
/// </summary>
public sealed class RecordUpload(
    ReplayVerifier verifier, RecordStore records, PlayerStore players, AllowedRemoteValues remote,
    RecordOptions options, TimeProvider clock, ILogger<RecordUpload> log)
{
    /// <summary>How far ahead of the gateway's clock a run's end may lie (clock drift).</summary>
    private static readonly TimeSpan FutureSlack = TimeSpan.FromMinutes(5);
    /// <summary>
    /// Seconds handed to Reply.Refuse with the 503 only, the one refusal here where sending the
    /// same replay again can succeed.
    /// </summary>
    private const int RetrySeconds = 10;

    public async Task<IResult> HandleAsync(HttpContext ctx, Player player, int level, string country, string replayText)
    {
        var ct = ctx.RequestAborted;
        var replay = Replay.Parse(replayText, out var problem);
        if (replay == null) return Reply.Refuse(ctx, StatusCodes.Status400BadRequest, "the replay cannot be used: " + problem);
        if (replay.Level != level)
            return Reply.Refuse(ctx, StatusCodes.Status422UnprocessableEntity, $"the replay is of level {replay.Level}, not {level}");
        // Read once, so the week test below and the week stored at the end agree even when
        // verification runs past midnight on Sunday.
        var now = clock.GetUtcNow().UtcDateTime;
        // With a grace of 60 minutes, a run that ended on Sunday at 23:30 still passes on Monday,
        // and one from 22:30 does not.
        if (replay.PlayedAt > now + FutureSlack || replay.PlayedAt < RankWeek.StartOf(now) - TimeSpan.FromMinutes(options.WeekGraceMinutes))
            return Reply.Refuse(ctx, StatusCodes.Status422UnprocessableEntity, "the replay was not played this week");
        if (remote.FirstDifference(replay.Remote) is { } name)
            return Reply.Refuse(ctx, StatusCodes.Status422UnprocessableEntity, $"the replay was played with remote value {Replay.Clip(name)} other than the game's");
        if (!replay.Result.Finished)
            return Reply.Refuse(ctx, StatusCodes.Status422UnprocessableEntity, "the replay's run did not finish");
        var hash = replay.RunHash();
        // Spares a simulation for a known run. Two simultaneous uploads can both pass here; the
        // insert in StoreAsync then turns the later one into AlreadyUploaded.
        if (await records.KnownAsync(hash, ct))
            return Reply.Refuse(ctx, StatusCodes.Status409Conflict, "this run was uploaded before");

        switch (await verifier.VerifyAsync(replay, replayText, ct))
        {
            case Verification.UnknownBuild:
                return Reply.Refuse(ctx, StatusCodes.Status409Conflict, "unknown build: this game version cannot be verified here");
            // Says nothing about the run itself, so the player's refused count stays as it is.
            case Verification.Busy busy:
                return Reply.Refuse(ctx, StatusCodes.Status503ServiceUnavailable, "the record cannot be verified now: " + busy.Line, RetrySeconds);
            case Verification.Mismatch m:
                await players.CountRefusedReplayAsync(player.Id, ct);
                return Reply.Refuse(ctx, StatusCodes.Status422UnprocessableEntity, "the replay does not verify: " + m.Line);
            case Verification.Unusable u:
                await players.CountRefusedReplayAsync(player.Id, ct);
                return Reply.Refuse(ctx, StatusCodes.Status422UnprocessableEntity, "the replay cannot be verified: " + u.Line);
            case Verification.Verified v:
                // The earlier test read the claimed state; this one reads the state the simulation
                // reported.
                if (!v.Result.Finished)
                {
                    await players.CountRefusedReplayAsync(player.Id, ct);
                    return Reply.Refuse(ctx, StatusCodes.Status422UnprocessableEntity, "the replay does not verify: the run did not finish");
                }
                // Taken from the upload time, so a run let in by the grace counts for the new
                // week.
                int week = RankWeek.Of(now);
                // Drops the fraction, 1234.9 becoming 1234; RunResult.Read caps the distance at
                // 1,000,000, so the cast fits.
                int distance = (int)Math.Truncate(v.Result.RushDistance);
                var stored = await records.StoreAsync(player.Id, country, week, replay.Level + 1, distance, hash, ct);
                return stored.Outcome switch
                {
                    RecordStore.Outcome.Stored => Results.Json(new StoredBody(week, stored.Level, stored.MaxDistance), GatewayJson.Default.StoredBody),
                    RecordStore.Outcome.AlreadyUploaded => Reply.Refuse(ctx, StatusCodes.Status409Conflict, "this run was uploaded before"),
                    _ => Reply.Refuse(ctx, StatusCodes.Status401Unauthorized, "the player is no longer registered"),
                };
            default:
                log.LogError("Unknown verification outcome");
                return Reply.Refuse(ctx, StatusCodes.Status500InternalServerError, "the record could not be handled");
        }
    }
}

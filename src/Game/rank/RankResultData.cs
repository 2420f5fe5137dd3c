namespace Game.Rank;

/// <summary>One row of a rank query, from result columns 0 to 4.</summary>
/// <param name="UserId">The row owner's player id.</param>
/// <param name="Country">The owner's three-letter country code.</param>
/// <param name="Nickname">The owner's nickname; "null" when never chosen.</param>
/// <param name="Level">The owner's shown level.</param>
/// <param name="MaxDistance">The owner's record distance of the week, whole metres.</param>
public sealed record RankResultData(string UserId, string Country, string Nickname, int Level, int MaxDistance);

/// <summary>A failed procedure call: "SQL: ", the statement, a line break and the client's message.</summary>
public sealed class RankQueryException(string statement, string message, Exception? inner = null)
    : Exception("SQL: " + statement + "\n" + message, inner)
{
    /// <summary>
    /// Worth one more try on another server: the connection was lost, the node is not ready
    /// (1047), the server did not answer within the command timeout (a hung machine; the call may
    /// still commit there, which a repeat allows) or a replication conflict rolled the call back (1213).
    /// </summary>
    public bool Retryable => InnerException switch
    {
        MySqlConnector.MySqlException m => m.IsTransient || m.ErrorCode is MySqlConnector.MySqlErrorCode.LockDeadlock
            or MySqlConnector.MySqlErrorCode.UnableToConnectToHost or MySqlConnector.MySqlErrorCode.CommandTimeoutExpired
            || (int)m.ErrorCode is 1047 or 2006 or 2013 || m.InnerException is IOException or System.Net.Sockets.SocketException,
        IOException => true,
        _ => false,
    };

    /// <summary>
    /// The server refused a value it was given (too long for its column, 1406; characters its
    /// charset cannot hold, 1366; cut short, 1265): sending the same values again fails again.
    /// </summary>
    public bool ValueRefused => InnerException is MySqlConnector.MySqlException m && (int)m.ErrorCode is 1406 or 1366 or 1265;
}

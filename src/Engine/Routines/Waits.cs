namespace Engine;

/// <summary>Something a routine can wait for: done when <see cref="IsDone"/> turns true.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>
/// What a routine yields. <c>yield return null</c> waits one frame; an <see cref="IAsyncOperation"/>
/// waits for it; a nested <see cref="IEnumerator{T}"/> runs as a sub-routine; a <see cref="Routine"/>
/// waits for that routine to end.
/// </summary>
public static class Wait
{
    /// <summary>Resume on the next frame (same as yielding null).</summary>
    public static readonly object? NextFrame = null;

    /// <summary>Resume once this many seconds of game time have passed (scaled).</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, realTime: false);

    /// <summary>Resume once this many seconds of unscaled time have passed; runs under time scale 0.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, realTime: true);

    public static WaitUntil Until(Func<bool> condition) => new(condition, expected: true);

    public static WaitUntil While(Func<bool> condition) => new(condition, expected: false);

    public static WaitFrames Frames(int count) => new(count);
}

public sealed class WaitSeconds(float seconds, bool realTime)
{
    public float Seconds { get; } = seconds;
    public bool RealTime { get; } = realTime;
}

public sealed class WaitUntil(Func<bool> condition, bool expected)
{
    internal bool Satisfied() => condition() == expected;
}

public sealed class WaitFrames(int count)
{
    public int Count { get; } = count;
}

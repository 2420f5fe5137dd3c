namespace Game.Core.Cars;

/// <summary>
/// Plain records of one kind made ahead and used again: <see cref="Take"/> hands out a spare (a new
/// record only once the spares have run out), <see cref="Return"/> parks one for the next take. The
/// stack is sized when made, so taking and returning up to that many allocates nothing in play.
/// An obstacle keeps the contact records of the cars touching it here.
/// </summary>
internal sealed class SpareRecords<T> where T : class, new()
{
    private readonly Stack<T> _spare;

    /// <param name="capacity">The most records out at once that never grow the stack.</param>
    /// <param name="madeAhead">Records made now, before play.</param>
    public SpareRecords(int capacity, int madeAhead)
    {
        _spare = new Stack<T>(Math.Max(capacity, madeAhead));
        for (int i = 0; i < madeAhead; i++) _spare.Push(new T());
    }

    /// <summary>Records waiting to be taken.</summary>
    public int Count => _spare.Count;

    /// <summary>The last record returned (or made ahead), or a new one when none waits.</summary>
    public T Take() => _spare.Count > 0 ? _spare.Pop() : new T();

    /// <summary>Parks <paramref name="record"/> for the next <see cref="Take"/>; the caller clears what it held.</summary>
    public void Return(T record) => _spare.Push(record);
}

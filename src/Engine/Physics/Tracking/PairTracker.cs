namespace Engine;

internal enum ContactPhase : byte { Begin, Stay, End }

/// <summary>One notification to deliver after a step, for one pair of colliders.</summary>
internal struct PairEvent
{
    public ContactPhase Phase;
    public bool Trigger;
    /// <summary>The pair's collider numbers, smaller first (<c>PairTracker.KeyOf</c>): the order events are told in.</summary>
    public long Key;
    public BoxCollider A, B;
    public int GenerationA, GenerationB;
    /// <summary>Contact points in the step's buffer, oriented for A (normals point towards A).</summary>
    public int FirstContact, ContactCount;
    public System.Numerics.Vector3 Point;
}

/// <summary>
/// Remembers which collider pairs touched in the previous step, so each step's touching pairs
/// become begin or stay notifications and the missing ones become end notifications. Colliders
/// that leave the simulation are purged without any notification.
/// </summary>
internal sealed class PairTracker
{
    private struct Tracked
    {
        public long Key;
        public BoxCollider A, B;
        public bool Trigger;
        public long SeenStep;
    }

    private readonly List<Tracked> _pairs = new(256);
    private readonly Dictionary<long, int> _index = new(256);
    private long _step;

    public List<PairEvent> Events { get; private set; } = new(256);

    // The sort's keys and their events' places, and the list the events are put in order into.
    private long[] _keys = new long[256];
    private int[] _places = new int[256];
    private List<PairEvent> _ordered = new(256);

    public int Count => _pairs.Count;

    private static long KeyOf(BoxCollider a, BoxCollider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    public void BeginStep()
    {
        _step++;
        Events.Clear();
    }

    /// <summary>A touching pair of this step; a pair reported twice in one step counts once.</summary>
    public void Report(BoxCollider a, BoxCollider b, bool trigger, int firstContact, int contactCount, System.Numerics.Vector3 point)
    {
        long key = KeyOf(a, b);
        ContactPhase phase;
        if (_index.TryGetValue(key, out int i))
        {
            var t = _pairs[i];
            if (t.SeenStep == _step) return;
            t.SeenStep = _step;
            _pairs[i] = t;
            phase = ContactPhase.Stay;
        }
        else
        {
            _index[key] = _pairs.Count;
            _pairs.Add(new Tracked { Key = key, A = a, B = b, Trigger = trigger, SeenStep = _step });
            phase = ContactPhase.Begin;
        }
        Events.Add(new PairEvent
        {
            Phase = phase, Trigger = trigger, A = a, B = b, Key = key,
            GenerationA = a.Generation, GenerationB = b.Generation,
            FirstContact = firstContact, ContactCount = contactCount, Point = point,
        });
    }

    /// <summary>Pairs not reported in this step have separated.</summary>
    public void EndStep()
    {
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var t = _pairs[i];
            if (t.SeenStep == _step) continue;
            Events.Add(new PairEvent
            {
                Phase = ContactPhase.End, Trigger = t.Trigger, A = t.A, B = t.B, Key = KeyOf(t.A, t.B),
                GenerationA = t.A.Generation, GenerationB = t.B.Generation,
            });
            RemoveAt(i);
        }
        // The simulation hands its contacts over in the order of its own pair table, whose hash is
        // seeded afresh in every process: the same scene would be told its contacts in another order
        // on the next start, and handlers that act on the first contact (two cars fusing) would play
        // out differently. Ordered by this world's collider numbers, a scene plays the same every time.
        // Each pair is told at most once a step, so the keys are distinct and the order is the same whatever sorts them.
        SortEvents();
    }

    /// <summary>
    /// Orders the events by key: the keys alone are sorted (a primitive sort, no comparison calls,
    /// and no moving of the larger events), then the events are copied over in that order.
    /// </summary>
    private void SortEvents()
    {
        var events = Events;
        int n = events.Count;
        if (n < 2) return;
        if (_keys.Length < n)
        {
            _keys = new long[Math.Max(n, _keys.Length * 2)];
            _places = new int[_keys.Length];
        }
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            long key = events[i].Key;
            _keys[i] = key;
            _places[i] = i;
            if (i > 0 && key < _keys[i - 1]) sorted = false;
        }
        if (sorted) return;
        Array.Sort(_keys, _places, 0, n);
        var ordered = _ordered;
        ordered.Clear();
        for (int i = 0; i < n; i++) ordered.Add(events[_places[i]]);
        _ordered = events;
        Events = ordered;
    }

    /// <summary>Forgets every pair of <paramref name="c"/>, silently.</summary>
    public void Purge(BoxCollider c)
    {
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var t = _pairs[i];
            if (t.A == c || t.B == c) RemoveAt(i);
        }
    }

    private void RemoveAt(int i)
    {
        _index.Remove(_pairs[i].Key);
        int last = _pairs.Count - 1;
        if (i != last)
        {
            var moved = _pairs[last];
            _pairs[i] = moved;
            _index[moved.Key] = i;
        }
        _pairs.RemoveAt(last);
    }
}

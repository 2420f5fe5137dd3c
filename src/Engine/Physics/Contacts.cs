using System.Numerics;

namespace Engine;

/// <summary>One point where two colliders touch, in world space.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
    }

    /// <summary>World position of the contact.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit direction from the other collider towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation { get; }
}

/// <summary>
/// A collision as one side sees it: its own collider that touched, the other collider and its
/// object's layer, and the contact points. Valid only during the notification; copy what you keep.
/// </summary>
public readonly struct Collision
{
    private readonly ContactBuffer? _buffer;
    private readonly int _first;
    private readonly bool _flip;

    internal Collision(BoxCollider collider, BoxCollider other, ContactBuffer? buffer, int first, int count, bool flip)
    {
        Collider = collider;
        Other = other;
        OtherLayer = other.GameObject.Layer;
        _buffer = buffer;
        _first = first;
        ContactCount = count;
        _flip = flip;
    }

    /// <summary>The receiving object's own collider in this contact.</summary>
    public BoxCollider Collider { get; }

    /// <summary>The collider touched.</summary>
    public BoxCollider Other { get; }

    public GameObject OtherObject => Other.GameObject;

    /// <summary>Layer of the other collider's object.</summary>
    public int OtherLayer { get; }

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? OtherBody => Other.AttachedRigidbody;

    /// <summary>Number of contact points; 0 for an ending collision.</summary>
    public int ContactCount { get; }

    /// <summary>Contact point <paramref name="index"/>, with the normal pointing towards the receiver's collider.</summary>
    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount || _buffer == null) throw new ArgumentOutOfRangeException(nameof(index));
        var c = _buffer[_first + index];
        return _flip ? new ContactPoint(c.Point, -c.Normal, c.Separation) : c;
    }

    /// <summary>The first contact point, or the other collider's point nearest this collider's centre when there is none.</summary>
    public Vector3 Point => ContactCount > 0 ? GetContact(0).Point : Other.ClosestPoint(Collider.WorldCenter);
}

/// <summary>
/// A trigger contact as one side sees it: its own collider, the other collider and its object's
/// layer. Exactly one of the two is a trigger. Valid only during the notification.
/// </summary>
public readonly struct TriggerContact
{
    internal TriggerContact(BoxCollider collider, BoxCollider other, Vector3 point)
    {
        Collider = collider;
        Other = other;
        OtherLayer = other.GameObject.Layer;
        Point = point;
    }

    /// <summary>The receiving object's own collider in this contact.</summary>
    public BoxCollider Collider { get; }

    /// <summary>The other collider.</summary>
    public BoxCollider Other { get; }

    public GameObject OtherObject => Other.GameObject;

    /// <summary>Layer of the other collider's object.</summary>
    public int OtherLayer { get; }

    /// <summary>Centre of the region where the two boxes' bounds overlap (world space); zero on exit.</summary>
    public Vector3 Point { get; }
}

/// <summary>
/// Implemented by components that want to hear about collisions of the colliders on their
/// object. Called after each physics step, once per pair of colliders, on every enabled component
/// of both objects.
/// </summary>
public interface ICollisionHandler
{
    /// <summary>The pair started touching in this step.</summary>
    void OnCollisionBegin(in Collision collision) { }

    /// <summary>The pair is still touching (every step after the first).</summary>
    void OnCollisionStay(in Collision collision) { }

    /// <summary>The pair stopped touching. Not sent when a collider was disabled or its object deactivated or destroyed.</summary>
    void OnCollisionEnd(in Collision collision) { }
}

/// <summary>Implemented by components that want to hear about trigger overlaps on their object; as <see cref="ICollisionHandler"/>.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(in TriggerContact contact) { }

    void OnTriggerStay(in TriggerContact contact) { }

    /// <summary>Not sent when a collider was disabled or its object deactivated or destroyed.</summary>
    void OnTriggerExit(in TriggerContact contact) { }
}

/// <summary>Contact points of one step, shared by the notifications of that step.</summary>
internal sealed class ContactBuffer
{
    private ContactPoint[] _items = new ContactPoint[256];

    public int Count { get; private set; }

    public ContactPoint this[int index] => _items[index];

    public void Clear() => Count = 0;

    public void Add(in ContactPoint c)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = c;
    }
}

using System.Numerics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Physics;

/// <summary>
/// One point where two colliders touch, in world space. <see cref="Normal"/> is the surface normal of the
/// other collider there, pointing out of it (towards this collider).
/// </summary>
public readonly struct ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider)
{
    public Vector3 Point { get; } = point;
    public Vector3 Normal { get; } = normal;
    public Collider ThisCollider { get; } = thisCollider;
    public Collider OtherCollider { get; } = otherCollider;
}

/// <summary>
/// What a component hears when its object's collider touches another one: the other collider and the
/// contact points of this physics step. The physics keeps one per touching pair and refills it every
/// step (<see cref="Reset"/>, <see cref="AddContact"/>), so a lasting contact allocates nothing; read it
/// inside the callback, do not keep it.
/// </summary>
public sealed class Collision
{
    private ContactPoint[] _contacts;
    private int _count;

    public Collision(Collider collider, int capacity = 4)
    {
        Collider = collider;
        _contacts = new ContactPoint[Math.Max(1, capacity)];
    }

    public Collision(Collider collider, ReadOnlySpan<ContactPoint> contacts)
        : this(collider, contacts.Length)
    {
        for (var i = 0; i < contacts.Length; i++) AddContact(contacts[i]);
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public int ContactCount => _count;

    /// <summary>This step's contact points, in the order the physics found them.</summary>
    public ReadOnlySpan<ContactPoint> Contacts => _contacts.AsSpan(0, _count);

    public ContactPoint GetContact(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        return _contacts[index];
    }

    /// <summary>Copies the contact points into a list the caller keeps; returns their number.</summary>
    public int GetContacts(List<ContactPoint> into)
    {
        into.Clear();
        for (var i = 0; i < _count; i++) into.Add(_contacts[i]);
        return _count;
    }

    /// <summary>Empties the contact points for a new step, against <paramref name="collider"/>.</summary>
    public void Reset(Collider collider)
    {
        Collider = collider;
        _count = 0;
    }

    public void AddContact(in ContactPoint contact)
    {
        if (_count == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
        _contacts[_count++] = contact;
    }
}

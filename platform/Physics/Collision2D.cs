using System.Numerics;
using Tumbra.Engine;

namespace Tumbra.Physics;

/// <summary>What a collision callback is told: the other collider, how fast the two met and where they touch.</summary>
/// <remarks>
/// Valid during the callback that receives it: its contact points live in a buffer the next physics step reuses,
/// so copy what must be kept.
/// </remarks>
public readonly struct Collision2D
{
    private readonly ContactBuffer? _buffer;
    private readonly int _start;

    internal Collision2D(Collider2D own, Collider2D other, Vector2 relativeVelocity, ContactBuffer? buffer, int start, int count)
    {
        OwnCollider = own;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        _buffer = buffer;
        _start = start;
        ContactCount = count;
    }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider of the receiving side (the callback's own object or one of its children).</summary>
    public Collider2D OwnCollider { get; }

    /// <summary>The other collider's rigid body, or null when it has none.</summary>
    public RigidBody2D? RigidBody => Collider.LastBody;

    /// <summary>The other side's moving object: its body's object, or the collider's own object.</summary>
    public SceneObject SceneObject => Collider.LastBody?.SceneObject ?? Collider.SceneObject;

    /// <summary>
    /// Velocity of the other side relative to the receiving side at the contact; for an enter callback as it was
    /// just before the contact was resolved, otherwise as it is after the step.
    /// </summary>
    public Vector2 RelativeVelocity { get; }

    /// <summary>Length of <see cref="RelativeVelocity"/>.</summary>
    public float RelativeSpeed => RelativeVelocity.Length();

    public int ContactCount { get; }

    /// <summary>The points where the two touch (none in an exit callback).</summary>
    public ReadOnlySpan<ContactPoint2D> Contacts => _buffer == null ? ReadOnlySpan<ContactPoint2D>.Empty : _buffer.Slice(_start, ContactCount);

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The collision has {ContactCount} contact points.");
        }

        return Contacts[index];
    }
}

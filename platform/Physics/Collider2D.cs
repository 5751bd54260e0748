using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Tumbra.Engine;

namespace Tumbra.Physics;

/// <summary>
/// A 2D collision shape on a scene object. It belongs to the nearest active rigid body on its object or a parent;
/// without one it stands still where its object is.
/// </summary>
/// <remarks>
/// The shape follows the object's full placement relative to its body: scale changes rebuild it, a negative scale
/// mirrors it, and the z scale plays no part. A collider on an inactive object takes no part in physics or queries.
/// Collision and trigger callbacks go to behaviours on the collider's object and on its body's object.
/// </remarks>
public abstract class Collider2D : Behaviour
{
    [ProcessWide("collider ids, never given twice in a process")]
    private static long s_nextId;
    private bool _isTrigger;
    private float _friction = 0.4f;
    private float _bounciness;
    private Vector2 _offset;

    /// <summary>Creation number; orders the two sides of a contact.</summary>
    internal long Id { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>The physics fixtures built from this collider (several when a polygon is split into convex parts).</summary>
    internal List<Fixture> Fixtures { get; } = new();

    internal PhysicsWorld2D? World { get; set; }

    /// <summary>The collider's object, kept at registration for the per-step loops.</summary>
    internal SceneObject? Obj { get; set; }

    /// <summary>Position in the world's collider list; -1 while not registered.</summary>
    internal int WorldIndex { get; set; } = -1;

    /// <summary>The rigid body the fixtures are built on, or null when they sit on <see cref="OwnBody"/>.</summary>
    internal RigidBody2D? AttachedBody { get; set; }

    /// <summary>The body the collider was last built on (kept after it leaves, so that its exit callbacks still find it).</summary>
    internal RigidBody2D? LastBody { get; set; }

    /// <summary>The still body of a collider without a rigid body.</summary>
    internal Body? OwnBody { get; set; }

    /// <summary>Position in the world's list of colliders not on their body's own object; -1 for none.</summary>
    internal int LooseIndex { get; set; } = -1;

    /// <summary>Position in the world's list of colliders whose behaviours listen for stays; -1 for none.</summary>
    internal int StayIndex { get; set; } = -1;

    internal long SeenBehaviourVersion { get; set; } = -1;

    /// <summary>The collider waits for the next synchronisation to find its body and build its fixtures.</summary>
    internal bool NeedsAttach { get; set; }

    internal long SyncedVersion { get; set; }

    internal Matrix3x2 BuiltPlacement { get; set; }

    /// <summary>Area of the solid (non-trigger) shapes; spreads the body's mass over its colliders.</summary>
    internal float SolidArea { get; set; }

    /// <summary>The touching pairs this collider is part of.</summary>
    internal List<ContactTracker.ContactPair> Pairs { get; } = new();

    /// <summary>The callbacks the behaviours around this collider implement, as of the behaviour versions below.</summary>
    internal HandlerKinds HandlerFlags { get; set; }

    internal long HandlerOwnVersion { get; set; } = -1;

    internal long HandlerBodyVersion { get; set; } = -1;

    internal SceneObject? HandlerBodyObject { get; set; }

    /// <summary>A trigger reports overlaps (trigger enter and exit) but does not push or stop anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Friction coefficient; two touching colliders combine theirs as the square root of the product.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = Math.Max(0f, value);
            for (var i = 0; i < Fixtures.Count; i++)
            {
                Fixtures[i].Friction = _friction;
            }
        }
    }

    /// <summary>Bounciness from 0 (none) to 1 (full); two touching colliders use the larger of theirs.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            for (var i = 0; i < Fixtures.Count; i++)
            {
                Fixtures[i].Restitution = _bounciness;
            }
        }
    }

    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider belongs to, or null when it stands on its own.</summary>
    public RigidBody2D? AttachedRigidBody => NeedsAttach || WorldIndex < 0 ? FindBody() : AttachedBody;

    /// <summary>The object that moves with this collider: its body's object, or its own when it has no body.</summary>
    public SceneObject BodyObject => AttachedRigidBody?.SceneObject ?? SceneObject;

    protected override void OnEnable()
    {
        PhysicsWorld2D.For(Runtime).AddCollider(this);
    }

    protected override void OnDisable()
    {
        World?.RemoveCollider(this);
    }

    protected override void OnDestroy()
    {
        World?.RemoveCollider(this);
        World?.ReleaseOwnBody(this);
    }

    /// <summary>The nearest enabled rigid body on this object or a parent.</summary>
    internal RigidBody2D? FindBody()
    {
        for (var o = SceneObject; o != null; o = o.Parent)
        {
            var behaviours = o.Behaviours;
            for (var i = 0; i < behaviours.Count; i++)
            {
                if (behaviours[i] is RigidBody2D body && body.WorldIndex >= 0 && body.Body != null)
                {
                    return body;
                }
            }
        }

        return null;
    }

    /// <summary>Adds the shapes of this collider, placed by <paramref name="toBody"/>, and returns their area.</summary>
    /// <remarks>A shape whose area collapses (a zero x or y scale) is left out.</remarks>
    internal abstract float BuildShapes(in Matrix3x2 toBody, List<Shape> shapes);

    /// <summary>Size, offset or kind changed: rebuild at the next synchronisation.</summary>
    protected void ShapeChanged() => World?.RequestAttach(this);
}


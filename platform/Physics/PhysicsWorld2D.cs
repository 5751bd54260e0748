using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Tumbra.Engine;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tumbra.Physics;

/// <summary>The 2D physics of one runtime: its bodies and colliders, the step in every fixed step, and the queries.</summary>
/// <remarks>
/// Created on first use and hooked into the runtime's fixed step. Each fixed step, after the behaviours' fixed-step
/// callbacks, it runs in this order:
/// <list type="number">
/// <item>Colliders that were enabled or changed find their body and build their shapes.</item>
/// <item>Objects that code moved since the last step teleport their bodies; colliders whose placement relative to
/// their body changed (a scale change, a moved child) rebuild their shapes.</item>
/// <item>The physics world steps by <see cref="FrameClock.FixedStep"/>.</item>
/// <item>Every moving body's placement is written back to its object.</item>
/// <item>Collision and trigger callbacks of the step are delivered.</item>
/// </list>
/// Queries bring placements up to date first (steps 1 and 2), so they see objects where code has put them.
/// </remarks>
public sealed class PhysicsWorld2D : IFixedStepHook
{
    /// <summary>The gravity a new world starts with, in units per second squared.</summary>
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    private const float MaxRayLength = 100_000f;
    private const float QueryMargin = 1e-4f;

    private static readonly ConditionalWeakTable<EngineRuntime, PhysicsWorld2D> Worlds = new();
    private static readonly ConditionalWeakTable<EngineRuntime, PhysicsWorld2D>.CreateValueCallback CreateWorld = static r => new PhysicsWorld2D(r);

    private readonly World _world;
    private readonly ContactTracker _contacts = new();
    private readonly List<RigidBody2D> _bodies = new();
    private readonly List<RigidBody2D> _scaledGravity = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Collider2D> _looseColliders = new();
    private readonly List<Collider2D> _stayListeners = new();
    private readonly List<Collider2D> _pending = new();
    private readonly List<Shape> _shapes = new();
    private readonly List<Collider2D> _subtree = new();
    private readonly QueryReportFixtureDelegate _pointCallback;
    private readonly RayCastReportFixtureDelegate _rayCallback;

    private AVector2 _queryPoint;
    private bool _queryTriggers;
    private Collider2D? _querySolid;
    private Collider2D? _queryTrigger;
    private List<Collider2D>? _queryResults;
    private Fixture? _rayFixture;
    private AVector2 _rayPoint;
    private AVector2 _rayNormal;
    private float _rayFraction;

    private PhysicsWorld2D(EngineRuntime runtime)
    {
        Runtime = runtime;
        _world = new World(DefaultGravity.ToAether());
        _world.ContactManager.BeginContact = _contacts.OnBegin;
        _world.ContactManager.EndContact = _contacts.OnEnd;
        _pointCallback = OnPointQuery;
        _rayCallback = OnRayHit;
        runtime.AddFixedStepHook(this);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Gravity of this world, in units per second squared; (0, -9.81) unless changed.</summary>
    public Vector2 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToAether();
    }

    /// <summary>Rigid bodies taking part in the simulation now.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Bodies that move now: awake and not static.</summary>
    public int AwakeBodyCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                if (rb.BodyType != RigidBodyType2D.Static && rb.IsAwake)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Colliders taking part in the simulation now.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Collider pairs touching now.</summary>
    internal int TouchingPairCount => _contacts.PairCount;

    /// <summary>The physics engine's world (for measurements side by side with it).</summary>
    internal World AetherWorld => _world;

    /// <summary>When set, each step records what the physics engine's own world step cost (for benchmarks of a whole game).</summary>
    internal bool MeasureWorldStep { get; set; }

    /// <summary>Stopwatch ticks of the last step's world step alone, when <see cref="MeasureWorldStep"/> is set.</summary>
    internal long LastWorldStepTicks { get; private set; }

    /// <summary>Bytes the last step's world step allocated on this thread, when <see cref="MeasureWorldStep"/> is set.</summary>
    internal long LastWorldStepBytes { get; private set; }

    /// <summary>The physics world of <paramref name="runtime"/>, created and hooked into its fixed step on first use.</summary>
    public static PhysicsWorld2D For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Worlds.GetValue(runtime, CreateWorld);
    }

    void IFixedStepHook.AfterFixedUpdate(EngineRuntime runtime) => Step();

    /// <summary>Runs one physics step of <see cref="FrameClock.FixedStep"/> seconds and delivers its callbacks.</summary>
    internal void Step()
    {
        SyncTransforms();
        ApplyScaledGravity();
        if (MeasureWorldStep)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            _world.Step(FrameClock.FixedStep);
            LastWorldStepTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
            LastWorldStepBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
        else
        {
            _world.Step(FrameClock.FixedStep);
        }

        StepCount++;
        WriteBack();
        _contacts.Deliver(_stayListeners);
    }

    /// <summary>Brings the physics up to date with the scene: pending colliders, moved objects, changed scales.</summary>
    public void SyncTransforms()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if (c.NeedsAttach && c.WorldIndex >= 0)
            {
                Attach(c);
            }
        }

        _pending.Clear();

        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var obj = rb.Obj!;
            if (obj.PlacementVersion != rb.SyncedVersion)
            {
                Teleport(rb);
                var colliders = rb.Colliders;
                for (var c = 0; c < colliders.Count; c++)
                {
                    if (colliders[c].LooseIndex < 0)
                    {
                        FollowPlacement(colliders[c], obj);
                    }
                }
            }

            if (obj.BehaviourVersion != rb.SeenBehaviourVersion)
            {
                rb.SeenBehaviourVersion = obj.BehaviourVersion;
                for (var c = 0; c < rb.Colliders.Count; c++)
                {
                    RefreshListening(rb.Colliders[c]);
                }
            }
        }

        // Colliders on the body's own object were followed above; the others (on children, or without a body) here.
        for (var i = 0; i < _looseColliders.Count; i++)
        {
            var c = _looseColliders[i];
            var obj = c.Obj!;
            if (obj.PlacementVersion != c.SyncedVersion)
            {
                FollowPlacement(c, obj);
            }

            if (obj.BehaviourVersion != c.SeenBehaviourVersion)
            {
                RefreshListening(c);
            }
        }
    }

    // ----- queries ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Casts a ray and returns the first collider it meets. A zero direction or a zero distance makes it a point
    /// query: the collider under <paramref name="origin"/>, if any.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, bool hitTriggers = true)
    {
        if (direction == Vector2.Zero || !(distance > 0f))
        {
            var c = OverlapPoint(origin, hitTriggers);
            return c == null ? default : new RaycastHit2D(c, origin, Vector2.Zero, 0f, 0f);
        }

        SyncTransforms();
        var length = Math.Min(distance, MaxRayLength);
        var end = origin + (Vector2.Normalize(direction) * length);
        _queryTriggers = hitTriggers;
        _rayFixture = null;
        _rayFraction = 1f;
        _world.RayCast(_rayCallback, origin.ToAether(), end.ToAether());
        var hit = _rayFixture?.Tag as Collider2D;
        _rayFixture = null;
        return hit == null ? default : new RaycastHit2D(hit, _rayPoint.ToNumerics(), _rayNormal.ToNumerics(), _rayFraction * length, _rayFraction);
    }

    /// <summary>The collider under a world point, or null. Inactive objects are never found; a solid collider wins over a trigger.</summary>
    public Collider2D? OverlapPoint(Vector2 point, bool includeTriggers = true)
    {
        RunPointQuery(point, includeTriggers, null);
        var found = _querySolid ?? _queryTrigger;
        _querySolid = null;
        _queryTrigger = null;
        return found;
    }

    /// <summary>Adds every collider under a world point to <paramref name="results"/> and returns how many it added.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        var before = results.Count;
        RunPointQuery(point, includeTriggers, results);
        _querySolid = null;
        _queryTrigger = null;
        return results.Count - before;
    }

    private void RunPointQuery(Vector2 point, bool includeTriggers, List<Collider2D>? results)
    {
        SyncTransforms();
        _queryPoint = point.ToAether();
        _queryTriggers = includeTriggers;
        _querySolid = null;
        _queryTrigger = null;
        _queryResults = results;
        var box = new AABB(new AVector2(point.X - QueryMargin, point.Y - QueryMargin), new AVector2(point.X + QueryMargin, point.Y + QueryMargin));
        try
        {
            _world.QueryAABB(_pointCallback, ref box);
        }
        finally
        {
            _queryResults = null;
        }
    }

    private bool OnPointQuery(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c || (fixture.IsSensor && !_queryTriggers) || !fixture.TestPoint(ref _queryPoint))
        {
            return true;
        }

        if (fixture.IsSensor)
        {
            _queryTrigger ??= c;
        }
        else
        {
            _querySolid ??= c;
        }

        if (_queryResults != null && !_queryResults.Contains(c))
        {
            _queryResults.Add(c);
        }

        return true;
    }

    private float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider2D || (fixture.IsSensor && !_queryTriggers))
        {
            return -1f;
        }

        _rayFixture = fixture;
        _rayPoint = point;
        _rayNormal = normal;
        _rayFraction = fraction;
        return fraction;
    }

    // ----- bodies ----------------------------------------------------------------------------------------------

    internal void AddBody(RigidBody2D rb)
    {
        rb.World = this;
        if (rb.WorldIndex >= 0)
        {
            return;
        }

        var obj = rb.SceneObject;
        rb.Obj = obj;
        AetherMath.Frame(obj, out var position, out var angle);
        if (rb.Body == null)
        {
            var body = _world.CreateBody(position, angle, RigidBody2D.ToAether(rb.BodyType));
            body.Tag = rb;
            rb.Body = body;
            rb.ApplySettings();
        }
        else
        {
            rb.Body.Enabled = true;
            rb.Body.SetTransform(ref position, angle);
            if (rb.BodyType != RigidBodyType2D.Static)
            {
                rb.Body.Awake = true;
            }
        }

        rb.SyncedVersion = obj.PlacementVersion;
        rb.WasAwake = true;
        rb.WorldIndex = _bodies.Count;
        _bodies.Add(rb);
        if (rb.GravityScale != 1f)
        {
            _scaledGravity.Add(rb);
        }

        // Colliders below may have stood on their own or on a body higher up until now.
        _subtree.Clear();
        obj.GetBehavioursInChildren(_subtree);
        for (var i = 0; i < _subtree.Count; i++)
        {
            RequestAttach(_subtree[i]);
        }

        _subtree.Clear();
    }

    internal void RemoveBody(RigidBody2D rb)
    {
        if (rb.WorldIndex < 0)
        {
            return;
        }

        RemoveAt(_bodies, rb.WorldIndex, static (b, i) => b.WorldIndex = i);
        rb.WorldIndex = -1;
        _scaledGravity.Remove(rb);
        rb.ClearMotion();
        if (rb.Body != null)
        {
            rb.Body.Enabled = false;
        }

        // Colliders that stay active look for another body (or stand on their own) at the next synchronisation.
        for (var i = 0; i < rb.Colliders.Count; i++)
        {
            RequestAttach(rb.Colliders[i]);
        }
    }

    internal void DestroyBody(RigidBody2D rb)
    {
        RemoveBody(rb);
        if (rb.Body == null)
        {
            return;
        }

        for (var i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            c.Fixtures.Clear();
            c.AttachedBody = null;
            RequestAttach(c);
        }

        rb.Colliders.Clear();
        _world.Remove(rb.Body);
        rb.Body = null;
    }

    /// <summary>Keeps the list of bodies whose gravity scale needs a force each step.</summary>
    internal void GravityScaleChanged(RigidBody2D rb)
    {
        var listed = _scaledGravity.Contains(rb);
        var needed = rb.WorldIndex >= 0 && rb.GravityScale != 1f;
        if (needed && !listed)
        {
            _scaledGravity.Add(rb);
        }
        else if (!needed && listed)
        {
            _scaledGravity.Remove(rb);
        }
    }

    private void Teleport(RigidBody2D rb)
    {
        var obj = rb.SceneObject;
        AetherMath.Frame(obj, out var position, out var angle);
        var body = rb.Body!;
        body.SetTransform(ref position, angle);
        if (rb.BodyType != RigidBodyType2D.Static)
        {
            body.Awake = true;
        }

        rb.SyncedVersion = obj.PlacementVersion;
        rb.WasAwake = true;
    }

    private void ApplyScaledGravity()
    {
        if (_scaledGravity.Count == 0)
        {
            return;
        }

        var g = _world.Gravity;
        for (var i = 0; i < _scaledGravity.Count; i++)
        {
            var rb = _scaledGravity[i];
            var body = rb.Body;
            if (body == null || rb.BodyType != RigidBodyType2D.Dynamic || !body.Awake || rb.GravityScale == 0f)
            {
                continue;
            }

            var force = g * (rb.GravityScale * body.Mass);
            body.ApplyForce(ref force);
        }
    }

    private void WriteBack()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.BodyType == RigidBodyType2D.Static)
            {
                continue;
            }

            var awake = body.Awake;
            if (!awake && !rb.WasAwake)
            {
                continue;
            }

            rb.WasAwake = awake;
            var obj = rb.Obj!;
            var from = obj.Position;
            var fromAngle = obj.Rotation;
            WritePlacement(obj, body.Position, body.Rotation * AetherMath.RadToDeg);
            obj.NoteStepMotion(new Vector2(from.X, from.Y), fromAngle);
            rb.SyncedVersion = obj.PlacementVersion;
            var colliders = rb.Colliders;
            for (var c = 0; c < colliders.Count; c++)
            {
                colliders[c].SyncedVersion = colliders[c].Obj!.PlacementVersion;
            }
        }
    }

    /// <summary>Puts the object where its body is, keeping its depth, its x and y angles and its scale.</summary>
    private static void WritePlacement(SceneObject obj, AVector2 position, float degrees)
    {
        var localPosition = obj.LocalPosition;
        var localEuler = obj.LocalEulerAngles;
        var parent = obj.Parent;
        if (parent == null)
        {
            obj.SetLocalPlacement(new Vector3(position.X, position.Y, localPosition.Z), new Vector3(localEuler.X, localEuler.Y, degrees), obj.LocalScale);
            return;
        }

        var local = parent.InverseTransformPoint2D(new Vector2(position.X, position.Y));
        var parentAngle = parent.Rotation;
        obj.SetLocalPlacement(new Vector3(local.X, local.Y, localPosition.Z), new Vector3(localEuler.X, localEuler.Y, degrees - parentAngle), obj.LocalScale);
    }

    // ----- colliders -------------------------------------------------------------------------------------------

    internal void AddCollider(Collider2D c)
    {
        c.World = this;
        c.Obj = c.SceneObject;
        if (c.WorldIndex < 0)
        {
            c.WorldIndex = _colliders.Count;
            _colliders.Add(c);
        }

        RequestAttach(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (c.WorldIndex < 0)
        {
            return;
        }

        RemoveAt(_colliders, c.WorldIndex, static (x, i) => x.WorldIndex = i);
        c.WorldIndex = -1;
        c.NeedsAttach = false;
        Detach(c);
        RefreshListening(c);
        if (c.OwnBody != null)
        {
            c.OwnBody.Enabled = false;
        }
    }

    /// <summary>Removes the still body of a destroyed collider from the world.</summary>
    internal void ReleaseOwnBody(Collider2D c)
    {
        if (c.OwnBody != null)
        {
            _world.Remove(c.OwnBody);
            c.OwnBody = null;
        }
    }

    /// <summary>Marks a registered collider to find its body and rebuild at the next synchronisation.</summary>
    internal void RequestAttach(Collider2D c)
    {
        if (c.WorldIndex < 0 || c.NeedsAttach)
        {
            return;
        }

        c.NeedsAttach = true;
        _pending.Add(c);
    }

    private void Attach(Collider2D c)
    {
        c.NeedsAttach = false;
        Detach(c);
        var obj = c.SceneObject;
        var rb = c.FindBody();
        Body target;
        SceneObject frame;
        if (rb != null)
        {
            ReleaseOwnBody(c);
            target = rb.Body!;
            frame = rb.SceneObject;
        }
        else
        {
            AetherMath.Frame(obj, out var position, out var angle);
            if (c.OwnBody == null)
            {
                c.OwnBody = _world.CreateBody(position, angle, BodyType.Static);
                c.OwnBody.Tag = c;
            }
            else
            {
                c.OwnBody.Enabled = true;
                c.OwnBody.SetTransform(ref position, angle);
            }

            target = c.OwnBody;
            frame = obj;
        }

        c.AttachedBody = rb;
        c.LastBody = rb;
        BuildFixtures(c, target, AetherMath.ToBodyFrame(obj, frame));
        if (rb != null)
        {
            rb.Colliders.Add(c);
            rb.UpdateMass();
        }

        if (rb == null || obj != rb.Obj)
        {
            c.LooseIndex = _looseColliders.Count;
            _looseColliders.Add(c);
        }

        c.SyncedVersion = obj.PlacementVersion;
        RefreshListening(c);
    }

    /// <summary>Keeps the list of colliders whose behaviours listen for stays, which is all that stays look at.</summary>
    private void RefreshListening(Collider2D c)
    {
        c.SeenBehaviourVersion = c.Obj!.BehaviourVersion;
        var listens = c.WorldIndex >= 0 && (ContactTracker.Handlers(c) & (HandlerKinds.CollisionStay | HandlerKinds.TriggerStay)) != 0;
        if (listens && c.StayIndex < 0)
        {
            c.StayIndex = _stayListeners.Count;
            _stayListeners.Add(c);
        }
        else if (!listens && c.StayIndex >= 0)
        {
            RemoveAt(_stayListeners, c.StayIndex, static (x, i) => x.StayIndex = i);
            c.StayIndex = -1;
        }
    }

    /// <summary>Follows a collider whose object moved: a still collider's body goes with it; a new shape placement rebuilds.</summary>
    private void FollowPlacement(Collider2D c, SceneObject obj)
    {
        c.SyncedVersion = obj.PlacementVersion;
        if (c.NeedsAttach)
        {
            return;
        }

        var rb = c.AttachedBody;
        Body? target;
        SceneObject frame;
        if (rb != null)
        {
            target = rb.Body;
            frame = rb.SceneObject;
        }
        else
        {
            target = c.OwnBody;
            frame = obj;
            if (target != null)
            {
                AetherMath.Frame(obj, out var position, out var angle);
                target.SetTransform(ref position, angle);
            }
        }

        if (target == null)
        {
            return;
        }

        var placement = AetherMath.ToBodyFrame(obj, frame);
        if (AetherMath.SameShapePlacement(placement, c.BuiltPlacement))
        {
            return;
        }

        DestroyFixtures(c);
        BuildFixtures(c, target, placement);
        rb?.UpdateMass();
    }

    private void BuildFixtures(Collider2D c, Body body, in Matrix3x2 placement)
    {
        c.BuiltPlacement = placement;
        _shapes.Clear();
        float area;
        try
        {
            area = c.BuildShapes(placement, _shapes);
        }
        catch (Exception e)
        {
            EngineLog.Error($"[Physics] {c.GetType().Name} on '{c.SceneObject.Name}' could not build its shape: {e.Message}");
            EngineLog.Exception(e);
            _shapes.Clear();
            area = 0f;
        }

        for (var i = 0; i < _shapes.Count; i++)
        {
            var fixture = body.CreateFixture(_shapes[i]);
            fixture.Tag = c;
            fixture.IsSensor = c.IsTrigger;
            fixture.Friction = c.Friction;
            fixture.Restitution = c.Bounciness;
            c.Fixtures.Add(fixture);
        }

        _shapes.Clear();
        c.SolidArea = c.IsTrigger ? 0f : area;
    }

    private static void DestroyFixtures(Collider2D c)
    {
        for (var i = 0; i < c.Fixtures.Count; i++)
        {
            var fixture = c.Fixtures[i];
            var body = fixture.Body;
            if (body != null && body.World != null)
            {
                body.Remove(fixture);
            }
        }

        c.Fixtures.Clear();
    }

    /// <summary>Takes the collider's shapes out of the world and off its body.</summary>
    private void Detach(Collider2D c)
    {
        DestroyFixtures(c);
        if (c.LooseIndex >= 0)
        {
            RemoveAt(_looseColliders, c.LooseIndex, static (x, i) => x.LooseIndex = i);
            c.LooseIndex = -1;
        }

        var rb = c.AttachedBody;
        if (rb != null)
        {
            rb.Colliders.Remove(c);
            c.AttachedBody = null;
            rb.UpdateMass();
        }
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        var last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }

        list.RemoveAt(last);
    }
}

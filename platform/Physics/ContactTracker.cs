using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Tumbra.Engine;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Tumbra.Physics;

/// <summary>
/// Follows which collider pairs touch and turns that into enter, stay and exit callbacks after each physics step.
/// </summary>
/// <remarks>
/// The physics engine reports a contact when it begins and ends touching, at any moment (a deactivated body ends its
/// contacts at once). Those reports only update the pair table and mark the pair as changed; the callbacks are all
/// delivered in one place after the step, so behaviours never run while the physics world is busy. Only changed pairs
/// are looked at for enters and exits, and only the pairs of colliders whose behaviours listen for stays are looked
/// at for stays, so a resting pile costs next to nothing. A pair whose contacts end and begin again before the next
/// delivery (a shape rebuilt after a scale change) just stays. Everything is reused from step to step: a steady pile
/// allocates nothing.
/// </remarks>
internal sealed class ContactTracker
{
    private readonly Dictionary<PairKey, ContactPair> _pairs = new();
    private readonly Stack<ContactPair> _free = new();
    private readonly List<ContactPair> _changed = new();
    private readonly List<PendingEvent> _events = new();
    private readonly List<ContactPair> _released = new();
    private readonly ContactBuffer _points = new();
    private long _stamp;

    /// <summary>Pairs that touch now (or stopped touching since the last delivery).</summary>
    public int PairCount => _pairs.Count;

    public bool OnBegin(Contact contact)
    {
        if (!TryGetColliders(contact, out var first, out var second))
        {
            return true;
        }

        var key = new PairKey(first.Id, second.Id);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = _free.Count > 0 ? _free.Pop() : new ContactPair();
            pair.Reset(first, second);
            pair.EnterVelocity = RelativeVelocity(contact, first);
            _pairs.Add(key, pair);
            first.Pairs.Add(pair);
            second.Pairs.Add(pair);
        }

        if (!pair.Contacts.Contains(contact))
        {
            pair.Contacts.Add(contact);
        }

        MarkChanged(pair);
        return true;
    }

    public void OnEnd(Contact contact)
    {
        if (TryGetColliders(contact, out var first, out var second)
            && _pairs.TryGetValue(new PairKey(first.Id, second.Id), out var pair)
            && pair.Contacts.Remove(contact))
        {
            MarkChanged(pair);
        }
    }

    /// <summary>Delivers the callbacks of the step that has just run.</summary>
    /// <param name="stayListeners">The colliders whose behaviours listen for stays.</param>
    public void Deliver(List<Collider2D> stayListeners)
    {
        _stamp++;
        _events.Clear();
        _points.Clear();

        for (var i = 0; i < _changed.Count; i++)
        {
            var pair = _changed[i];
            pair.Changed = false;
            DropStaleContacts(pair);
            if (pair.Contacts.Count == 0)
            {
                Release(pair);
                if (pair.Entered)
                {
                    Queue(pair, EventKind.Exit);
                }
            }
            else if (!pair.Entered)
            {
                pair.Entered = true;
                pair.StayStamp = _stamp;
                Queue(pair, EventKind.Enter);
            }
        }

        _changed.Clear();

        for (var i = 0; i < stayListeners.Count; i++)
        {
            var c = stayListeners[i];

            for (var p = 0; p < c.Pairs.Count; p++)
            {
                var pair = c.Pairs[p];
                if (pair.StayStamp == _stamp || !pair.Entered || pair.Released)
                {
                    continue;
                }

                pair.StayStamp = _stamp;
                DropStaleContacts(pair);
                if (pair.Contacts.Count > 0)
                {
                    Queue(pair, EventKind.Stay);
                }
                else
                {
                    MarkChanged(pair);
                }
            }
        }

        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            var pair = e.Pair;
            if (e.FirstWants)
            {
                Dispatch(pair.First, pair.Second, pair.IsTrigger, e.Kind, e.Velocity, e.FirstStart, e.PointCount);
            }

            if (e.SecondWants)
            {
                Dispatch(pair.Second, pair.First, pair.IsTrigger, e.Kind, -e.Velocity, e.FirstStart + e.PointCount, e.PointCount);
            }
        }

        for (var i = 0; i < _released.Count; i++)
        {
            _released[i].Reset(null, null);
            _free.Push(_released[i]);
        }

        _released.Clear();
        _events.Clear();
    }

    private void MarkChanged(ContactPair pair)
    {
        if (!pair.Changed && !pair.Released)
        {
            pair.Changed = true;
            _changed.Add(pair);
        }
    }

    /// <summary>Takes a pair that no longer touches out of the table; it goes back to the pool after the delivery.</summary>
    private void Release(ContactPair pair)
    {
        _pairs.Remove(new PairKey(pair.First.Id, pair.Second.Id));
        pair.First.Pairs.Remove(pair);
        pair.Second.Pairs.Remove(pair);
        pair.Released = true;
        _released.Add(pair);
    }

    private void Queue(ContactPair pair, EventKind kind)
    {
        var wanted = Wanted(kind, pair.IsTrigger);
        var firstWants = (Handlers(pair.First) & wanted) != 0;
        var secondWants = (Handlers(pair.Second) & wanted) != 0;
        if (!firstWants && !secondWants)
        {
            return;
        }

        var e = new PendingEvent
        {
            Pair = pair,
            Kind = kind,
            FirstWants = firstWants,
            SecondWants = secondWants,
            FirstStart = _points.Count,
        };

        if (kind == EventKind.Enter)
        {
            e.Velocity = pair.EnterVelocity;
        }

        if (!pair.IsTrigger && kind != EventKind.Exit)
        {
            e.PointCount = CollectPoints(pair, out var velocity);
            if (kind == EventKind.Stay)
            {
                e.Velocity = velocity;
            }
        }
        else if (kind != EventKind.Enter)
        {
            e.Velocity = BodyVelocity(pair.Second) - BodyVelocity(pair.First);
        }

        _events.Add(e);
    }

    /// <summary>Writes the pair's contact points twice (once per side, normals facing each receiver) into the buffer.</summary>
    private int CollectPoints(ContactPair pair, out Vector2 relativeVelocity)
    {
        var start = _points.Count;
        relativeVelocity = BodyVelocity(pair.Second) - BodyVelocity(pair.First);
        var velocityTaken = false;
        for (var c = 0; c < pair.Contacts.Count; c++)
        {
            var contact = pair.Contacts[c];
            var count = contact.Manifold.PointCount;
            if (count == 0)
            {
                continue;
            }

            contact.GetWorldManifold(out var normal, out FixedArray2<AVector2> points);
            // The engine's normal points from fixture A to fixture B; the first side wants it from second to first.
            var firstIsA = ReferenceEquals(contact.FixtureA.Tag, pair.First);
            var towardFirst = firstIsA ? -normal.ToNumerics() : normal.ToNumerics();
            for (var p = 0; p < count; p++)
            {
                var point = points[p];
                _points.Add(new ContactPoint2D(point.ToNumerics(), towardFirst, contact.Manifold.Points[p].NormalImpulse));
                if (!velocityTaken)
                {
                    velocityTaken = true;
                    relativeVelocity = PointVelocity(pair.Second, firstIsA ? contact.FixtureB : contact.FixtureA, point)
                        - PointVelocity(pair.First, firstIsA ? contact.FixtureA : contact.FixtureB, point);
                }
            }
        }

        var total = _points.Count - start;
        for (var i = 0; i < total; i++)
        {
            var p = _points[start + i];
            _points.Add(p with { Normal = -p.Normal });
        }

        return total;
    }

    private void Dispatch(Collider2D own, Collider2D other, bool trigger, EventKind kind, Vector2 velocity, int start, int count)
    {
        var collision = new Collision2D(own, other, velocity, count > 0 ? _points : null, start, count);
        var ownObject = own.SceneObject;
        DispatchTo(ownObject, other, trigger, kind, collision);
        var bodyObject = own.LastBody?.SceneObject;
        if (bodyObject != null && bodyObject != ownObject)
        {
            DispatchTo(bodyObject, other, trigger, kind, collision);
        }
    }

    private static void DispatchTo(SceneObject target, Collider2D other, bool trigger, EventKind kind, in Collision2D collision)
    {
        var behaviours = target.Behaviours;
        var wanted = Wanted(kind, trigger);
        for (var i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is not (ICollisionHandler or ITriggerHandler) || !b.IsActiveAndEnabled || (HandlerKindsOf.Get(b.GetType()) & wanted) == 0)
            {
                continue;
            }

            try
            {
                if (trigger)
                {
                    var h = (ITriggerHandler)b;
                    switch (kind)
                    {
                        case EventKind.Enter:
                            h.OnTriggerEnter2D(other);
                            break;
                        case EventKind.Stay:
                            h.OnTriggerStay2D(other);
                            break;
                        default:
                            h.OnTriggerExit2D(other);
                            break;
                    }
                }
                else
                {
                    var h = (ICollisionHandler)b;
                    switch (kind)
                    {
                        case EventKind.Enter:
                            h.OnCollisionEnter2D(collision);
                            break;
                        case EventKind.Stay:
                            h.OnCollisionStay2D(collision);
                            break;
                        default:
                            h.OnCollisionExit2D(collision);
                            break;
                    }
                }
            }
            catch (Exception e)
            {
                EngineLog.Error($"[Physics] {b.GetType().Name} on '{target.Name}' failed in its {(trigger ? "trigger" : "collision")} {kind.ToString().ToLowerInvariant()} callback: {e.Message}");
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>
    /// The callbacks that the behaviours around a collider implement; worked out again only when behaviours were added
    /// to or taken off its object or its body's object. Whether each one is enabled is checked when delivering.
    /// </summary>
    internal static HandlerKinds Handlers(Collider2D collider)
    {
        var own = collider.Obj ?? collider.SceneObject;
        var body = collider.LastBody?.Obj;
        if (body == own)
        {
            body = null;
        }

        var ownVersion = own.BehaviourVersion;
        var bodyVersion = body?.BehaviourVersion ?? -1;
        if (collider.HandlerOwnVersion == ownVersion && collider.HandlerBodyVersion == bodyVersion && collider.HandlerBodyObject == body)
        {
            return collider.HandlerFlags;
        }

        var kinds = HandlersOn(own);
        if (body != null)
        {
            kinds |= HandlersOn(body);
        }

        collider.HandlerFlags = kinds;
        collider.HandlerOwnVersion = ownVersion;
        collider.HandlerBodyVersion = bodyVersion;
        collider.HandlerBodyObject = body;
        return kinds;
    }

    private static HandlerKinds HandlersOn(SceneObject obj)
    {
        var kinds = HandlerKinds.None;
        var behaviours = obj.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is ICollisionHandler or ITriggerHandler)
            {
                kinds |= HandlerKindsOf.Get(b.GetType());
            }
        }

        return kinds;
    }

    private static HandlerKinds Wanted(EventKind kind, bool trigger) => (kind, trigger) switch
    {
        (EventKind.Enter, false) => HandlerKinds.CollisionEnter,
        (EventKind.Stay, false) => HandlerKinds.CollisionStay,
        (EventKind.Exit, false) => HandlerKinds.CollisionExit,
        (EventKind.Enter, true) => HandlerKinds.TriggerEnter,
        (EventKind.Stay, true) => HandlerKinds.TriggerStay,
        _ => HandlerKinds.TriggerExit,
    };

    /// <summary>Drops contacts the engine has since reused for another pair or stopped (a guard; ends normally arrive).</summary>
    private static void DropStaleContacts(ContactPair pair)
    {
        var contacts = pair.Contacts;
        for (var i = contacts.Count - 1; i >= 0; i--)
        {
            var c = contacts[i];
            var a = c.FixtureA?.Tag;
            var b = c.FixtureB?.Tag;
            var same = (ReferenceEquals(a, pair.First) && ReferenceEquals(b, pair.Second))
                || (ReferenceEquals(a, pair.Second) && ReferenceEquals(b, pair.First));
            if (!same || !c.IsTouching)
            {
                contacts.RemoveAt(i);
            }
        }
    }

    private static bool TryGetColliders(Contact contact, out Collider2D first, out Collider2D second)
    {
        first = null!;
        second = null!;
        if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b || ReferenceEquals(a, b))
        {
            return false;
        }

        (first, second) = a.Id < b.Id ? (a, b) : (b, a);
        return true;
    }

    /// <summary>Velocity of the second collider's side relative to the first's, as the contact begins (before it is resolved).</summary>
    private static Vector2 RelativeVelocity(Contact contact, Collider2D first)
    {
        var firstIsA = ReferenceEquals(contact.FixtureA.Tag, first);
        var firstFixture = firstIsA ? contact.FixtureA : contact.FixtureB;
        var secondFixture = firstIsA ? contact.FixtureB : contact.FixtureA;
        if (contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out _, out FixedArray2<AVector2> points);
            var point = points[0];
            return secondFixture.Body.GetLinearVelocityFromWorldPoint(ref point).ToNumerics()
                - firstFixture.Body.GetLinearVelocityFromWorldPoint(ref point).ToNumerics();
        }

        return secondFixture.Body.LinearVelocity.ToNumerics() - firstFixture.Body.LinearVelocity.ToNumerics();
    }

    private static Vector2 PointVelocity(Collider2D collider, Fixture fixture, AVector2 point) =>
        fixture.Body != null ? fixture.Body.GetLinearVelocityFromWorldPoint(ref point).ToNumerics() : BodyVelocity(collider);

    private static Vector2 BodyVelocity(Collider2D collider)
    {
        var body = collider.LastBody;
        return body?.Body != null ? body.Body.LinearVelocity.ToNumerics() : Vector2.Zero;
    }

    private enum EventKind : byte
    {
        Enter,
        Stay,
        Exit,
    }

    private struct PendingEvent
    {
        public ContactPair Pair;
        public EventKind Kind;
        public bool FirstWants;
        public bool SecondWants;
        public Vector2 Velocity;
        public int FirstStart;
        public int PointCount;
    }

    private readonly record struct PairKey(long First, long Second);

    /// <summary>Two colliders that touch, with the engine contacts between them (several for split polygons).</summary>
    internal sealed class ContactPair
    {
        public Collider2D First { get; private set; } = null!;

        public Collider2D Second { get; private set; } = null!;

        public List<Contact> Contacts { get; } = new(2);

        public bool IsTrigger { get; private set; }

        public bool Entered { get; set; }

        /// <summary>Waiting in the changed list.</summary>
        public bool Changed { get; set; }

        /// <summary>Out of the table, waiting to go back to the pool.</summary>
        public bool Released { get; set; }

        /// <summary>The delivery that last reported this pair (an enter or a stay), so it is reported once per step.</summary>
        public long StayStamp { get; set; }

        public Vector2 EnterVelocity { get; set; }

        public void Reset(Collider2D? first, Collider2D? second)
        {
            First = first!;
            Second = second!;
            IsTrigger = first != null && second != null && (first.IsTrigger || second.IsTrigger);
            Entered = false;
            Changed = false;
            Released = false;
            StayStamp = 0;
            EnterVelocity = Vector2.Zero;
            Contacts.Clear();
        }
    }
}

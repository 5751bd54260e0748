/*
 * Turns physics callbacks into a list of Heard records, in order of arrival, that tests read after
 * stepping. The callbacks go through two Record overloads, and their kind strings must match those
 * passed to Of exactly.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;

namespace Tumbra.Platform.Tests.Physics;

/// <summary>Writes down every collision and trigger callback it receives, with a copy of what came with it.</summary>
internal sealed class ContactRecorder : Behaviour, ICollisionHandler, ITriggerHandler
{
    public List<Heard> Events { get; } = new();

    /// <summary>
    /// Evaluated lazily: a result kept across further steps also sees later events, so take a list
    /// to freeze it.
    /// </summary>
    public IEnumerable<Heard> Of(string kind) => Events.Where(e => e.Kind == kind);

    public void OnCollisionEnter2D(Collision2D collision) => Record("collision-enter", collision);

    public void OnCollisionStay2D(Collision2D collision) => Record("collision-stay", collision);

    public void OnCollisionExit2D(Collision2D collision) => Record("collision-exit", collision);

    public void OnTriggerEnter2D(Collider2D other) => Record("trigger-enter", other);

    public void OnTriggerStay2D(Collider2D other) => Record("trigger-stay", other);

    public void OnTriggerExit2D(Collider2D other) => Record("trigger-exit", other);

    /// <summary>
    /// The contact points are copied to an array so that the record keeps them after the callback
    /// returns.
    /// </summary>
    private void Record(string kind, Collision2D c) =>
        Events.Add(new Heard(kind, c.Collider, c.OwnCollider, c.SceneObject, c.RelativeVelocity, c.Contacts.ToArray(), Runtime.Clock.FixedStepCount, Runtime.Clock.InFixedStep));

    /// <summary>
    /// A trigger brings only the other collider, so the own collider is null, the velocity zero and
    /// the points empty.
    /// </summary>
    private void Record(string kind, Collider2D other) =>
        Events.Add(new Heard(kind, other, null, other.BodyObject, Vector2.Zero, [], Runtime.Clock.FixedStepCount, Runtime.Clock.InFixedStep));

    public sealed record Heard(string Kind, Collider2D Other, Collider2D? Own, SceneObject OtherObject, Vector2 RelativeVelocity, ContactPoint2D[] Points, long FixedStep, bool InFixedStep);
}

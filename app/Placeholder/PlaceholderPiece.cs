using Tumbra.Engine;
using Tumbra.Physics;

namespace Tumbra.App;

/// <summary>A piece (or the target) of the placeholder tower: a dynamic body with the shape it draws.</summary>
internal sealed class PlaceholderPiece : Behaviour
{
    /// <summary>Height of the piece's shape, world units.</summary>
    public float Height { get; set; }

    /// <summary>Whether a tap removes it (the target is not clickable).</summary>
    public bool Clickable { get; set; } = true;

    public ShapeRenderer Shape => SceneObject.GetBehaviour<ShapeRenderer>()!;

    public RigidBody2D Body => SceneObject.GetBehaviour<RigidBody2D>()!;

    /// <summary>At rest: the body sleeps, or barely moves.</summary>
    public bool IsSettled
    {
        get
        {
            var body = Body;
            return !body.IsAwake || (body.Velocity.Length() < 0.02f && MathF.Abs(body.AngularVelocity) < 2f);
        }
    }
}

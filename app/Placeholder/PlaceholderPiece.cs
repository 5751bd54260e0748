using System.Numerics;
using Tumbra.Engine;

namespace Tumbra.App;

/// <summary>A piece (or the target) of the placeholder tower: drops onto its resting height and may spin.</summary>
/// <remarks>The drop stands in for the physics bridge: once it lands, pieces become dynamic bodies instead.</remarks>
internal sealed class PlaceholderPiece : Behaviour
{
    public const float Gravity = 25f;

    public float Height { get; set; }

    /// <summary>Height of the piece's centre when it rests on what is below it.</summary>
    public float RestY { get; set; }

    /// <summary>Whether a tap removes it (the target is not clickable).</summary>
    public bool Clickable { get; set; } = true;

    /// <summary>Degrees per second the piece turns (the target spins slowly).</summary>
    public float SpinSpeed { get; set; }

    public float Velocity { get; private set; }

    public ShapeRenderer Shape => SceneObject.GetBehaviour<ShapeRenderer>()!;

    /// <summary>Resting and not falling.</summary>
    public bool IsSettled => Velocity == 0f && MathF.Abs(SceneObject.LocalPosition.Y - RestY) < 1e-4f;

    protected override void OnUpdate()
    {
        var dt = Runtime.Clock.DeltaTime;
        var p = SceneObject.LocalPosition;
        if (p.Y > RestY)
        {
            Velocity -= Gravity * dt;
            p.Y += Velocity * dt;
            if (p.Y <= RestY)
            {
                p.Y = RestY;
                Velocity = 0f;
            }

            SceneObject.LocalPosition = p;
        }
        else if (p.Y < RestY)
        {
            SceneObject.LocalPosition = p with { Y = RestY };
            Velocity = 0f;
        }

        if (SpinSpeed != 0f)
        {
            var e = SceneObject.LocalEulerAngles;
            SceneObject.LocalEulerAngles = e with { Z = (e.Z + (SpinSpeed * dt)) % 360f };
        }
    }
}

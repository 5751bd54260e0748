using System.Numerics;
using Tumbra.Engine;

public static partial class GameTemplates
{
    /// <summary>Particles per unit of a fixed shape's area in its explosion (the rectangle's count is set per removal).</summary>
    public const float ExplosionParticlesPerArea = 20f;

    // pieceNExplosion: one burst of fragments under its holder; the holder takes the piece's angle (and, for the fixed
    // shapes, its scale), so the burst starts from the piece's own area. It lives shorter than the half second the
    // effect stays out of the pool.
    private static void BuildExplosion(SceneObject root, int id)
    {
        Pooled<PooledObject>(root, "piece" + N(id) + "Explosion");
        var shape = PieceShapes.Get(id);
        var holder = Child(root, "Fragments");
        var burst = Child(holder, "Particles").AddBehaviour<ParticleBurst>();
        burst.SortingOrder = Sorting.Particles;
        burst.StartSize = 0.17f;
        burst.SpeedMin = 1.2f;
        burst.SpeedMax = 3.6f;
        burst.Lifetime = 0.38f;
        burst.Gravity = new Vector2(0f, -9f);
        if (id == 0)
        {
            burst.EmissionArea = Vector2.One;
            burst.Count = (int)ExplosionParticlesPerArea;
        }
        else
        {
            burst.EmissionArea = shape.Size;
            burst.Count = Math.Max(8, (int)(shape.Area * ExplosionParticlesPerArea));
        }
    }

    // explosionParticles: the little puff at each contact of a hard hit on the target.
    private static void BuildHitParticles(SceneObject root)
    {
        Pooled<PooledObject>(root, "explosionParticles");
        var burst = root.AddBehaviour<ParticleBurst>();
        burst.SortingOrder = Sorting.Particles;
        burst.Count = 8;
        burst.StartSize = 0.09f;
        burst.SpeedMin = 0.8f;
        burst.SpeedMax = 2.2f;
        burst.Lifetime = 0.35f;
        burst.EmissionArea = new Vector2(0.15f, 0.15f);
        burst.Gravity = new Vector2(0f, -4f);
    }

    // tutorialHand: a pointing hand whose fingertip is the object's position, over a ring that marks the tap.
    /// <summary>How far above its origin the tutorial hand points.</summary>
    public const float TutorialHandReach = 1.5f;

    private static void BuildTutorialHand(SceneObject root)
    {
        Pooled<PooledObject>(root, "tutorialHand");

        // The tutorial puts the hand 1.5 units below the piece to tap: the ring and the fingertip sit that far up.
        var ring = Shape(Child(root, "Ring", new Vector2(0f, TutorialHandReach)), Circle(0.42f, 36), new Color(1f, 1f, 1f, 0.18f), Sorting.Hand);
        ring.OutlineColor = new Color(1f, 1f, 1f, 0.85f);
        ring.OutlineWidth = 0.06f;

        var ink = Color.FromBytes(0x26, 0x23, 0x30);
        var skin = Color.FromBytes(0xFF, 0xF4, 0xE6);
        var hand = Child(root, "Hand", new Vector2(0.08f, TutorialHandReach - 0.08f));
        hand.LocalEulerAngles = new Vector3(0f, 0f, 20f);
        var finger = RoundedBox(0.3f, 0.9f, 0.15f, 6, new Vector2(0f, -0.45f));
        var palm = RoundedBox(0.82f, 0.82f, 0.26f, 6, new Vector2(0.26f, -1.12f));
        var thumb = RoundedBox(0.26f, 0.5f, 0.13f, 6, new Vector2(-0.22f, -0.98f));
        foreach (var part in new[] { palm, thumb, finger })
        {
            Shape(Child(hand, "Part"), part, skin, Sorting.Hand + 2);
            var edge = Shape(Child(hand, "Edge"), part, ink, Sorting.Hand + 1);
            edge.OutlineColor = ink;
            edge.OutlineWidth = 0.08f;
        }
    }
}

using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;

public static partial class GameTemplates
{
    /// <summary>Friction of piece and target colliders; high enough that a tower stands until it is cut.</summary>
    public const float PieceFriction = 0.6f;

    private static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3D);
    private static readonly Color GoldRim = Color.FromBytes(0xE0, 0x8E, 0x0B);

    // piece + n: body drawn and collided with the designer's outline; child 0 is the outline drawn behind it.
    private static void BuildPiece(SceneObject root, int id)
    {
        var shape = PieceShapes.Get(id);
        var points = OutlineOf(shape);
        Shape(root, points, Color.White, Sorting.PieceBody);
        var body = root.AddBehaviour<RigidBody2D>();
        body.IsKinematic = true;

        // The rectangle is sized by its scale, so its weight is left at one; the fixed shapes weigh their area.
        body.Mass = id == 0 ? 1f : shape.Area;
        var piece = Pooled<Piece>(root, "piece" + N(id));
        piece.pieceId = id;
        piece.pieceType = PieceType.PIECE;
        root.AddBehaviour<CollisionController>();

        // The rectangle's outline is its own square scaled out to the full size by the stroke placement; the fixed
        // shapes widen theirs by a stroke centred on the edge, which shows the same half stroke outside the body.
        var outline = Shape(Child(root, "Outline"), points, Color.Grey, Sorting.PieceOutline);
        outline.OutlineWidth = id == 0 ? 0f : GameConfig.PIECE_STROKE_VALUE;
        outline.OutlineColor = outline.Color;

        var colliderHolder = Child(root, "Collider");
        Collider2D collider;
        if (shape.IsCircle)
        {
            collider = colliderHolder.AddBehaviour<CircleCollider2D>();
            ((CircleCollider2D)collider).Radius = shape.Radius;
        }
        else
        {
            collider = colliderHolder.AddBehaviour<PolygonCollider2D>();
            ((PolygonCollider2D)collider).Points = shape.Points;
        }

        collider.Friction = PieceFriction;

        if (shape.IsCircle)
        {
            // A wheel would not show its turning without a mark on it.
            var mark = Shape(Child(root, "Mark"), Circle(shape.Radius * 0.22f, 16, new Vector2(0f, shape.Radius * 0.48f)), new Color(1f, 1f, 1f, 0.35f), Sorting.PieceDetail);
            mark.OutlineWidth = 0f;
        }
    }

    private static IReadOnlyList<Vector2> OutlineOf(PieceShape shape) => shape.IsCircle ? Circle(shape.Radius, 40) : shape.Points;

    // target0 and target1: the skin picture on child 0, the box collider on child 1. The hard target is smaller and
    // slides more easily, and wears a warning frame.
    private static void BuildTarget(SceneObject root, string key, bool hard)
    {
        var size = hard ? 0.8f : 1f;
        var body = root.AddBehaviour<RigidBody2D>();
        body.IsKinematic = true;
        body.Mass = 1f;
        var piece = Pooled<Piece>(root, key);
        piece.pieceId = 0;
        piece.pieceType = PieceType.OBJECTIVE;
        root.AddBehaviour<CollisionController>();
        root.AddBehaviour<TargetParticleController>();

        var skin = Child(root, "Skin").AddBehaviour<SpriteRenderer>();
        skin.Size = new Vector2(size, size);
        skin.SortingOrder = Sorting.Target;

        var collider = Child(root, "Collider").AddBehaviour<BoxCollider2D>();
        collider.Size = new Vector2(size, size);
        collider.Friction = hard ? 0.25f : PieceFriction;
        collider.Bounciness = hard ? 0.15f : 0f;

        // A soft shade around the target keeps it apart from pieces of any colour.
        Shape(Child(root, "Shade"), RoundedBox(size + 0.16f, size + 0.16f, 0.2f * size), new Color(0.05f, 0.05f, 0.1f, 0.35f), Sorting.TargetShade);
        if (hard)
        {
            var frame = Shape(Child(root, "Frame"), RoundedBox(size + 0.1f, size + 0.1f, 0.18f * size), new Color(0f, 0f, 0f, 0f), Sorting.TargetDetail);
            frame.OutlineColor = Color.FromBytes(0xFF, 0x4D, 0x3D);
            frame.OutlineWidth = 0.07f;
        }
    }

    // ground: a slab across the play area whose top is the entity's position; the collider sits on the object itself
    // so that the ground behaviour hears its contacts.
    private static void BuildGround(SceneObject root)
    {
        Pooled<Ground>(root, "ground");
        const float depth = 2f;
        var collider = root.AddBehaviour<BoxCollider2D>();
        collider.Size = new Vector2(PlayWidth + 1f, depth);
        collider.Offset = new Vector2(0f, -depth / 2f);
        collider.Friction = 0.8f;
        Shape(root, Box(PlayWidth + 1f, depth, new Vector2(0f, -depth / 2f)), Color.FromBytes(0x2B, 0x2D, 0x42, 0xF0), Sorting.Ground);
        Shape(Child(root, "Top"), Box(PlayWidth + 1f, 0.16f, new Vector2(0f, -0.08f)), Color.FromBytes(0x8D, 0x99, 0xAE), Sorting.Ground + 1);
    }
}

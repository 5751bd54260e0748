using System.Globalization;
using System.Numerics;
using Tumbra.Engine;

/// <summary>The recipes of every pooled template of the game, registered under "Templates/" + key.</summary>
/// <remarks>
/// Each template's layout is what the view controller and the rule systems rely on: on piece and target views child
/// 0 is the outline or the skin picture and child 1 holds the colliders (the view itself carries the body, the entity
/// link and the contact behaviours); on rulers child 0 is the label and child 1 the star; on checkpoints children 0
/// and 1 are the two marks; explosion particles sit each under a holder object that takes the piece's angle and
/// scale. Further children are decoration only. Every body comes out kinematic: pieces stay frozen until the camera
/// comes near.
/// </remarks>
public static partial class GameTemplates
{
    /// <summary>Drawing order of the world layers, back to front.</summary>
    public static class Sorting
    {
        public const int Background = -1000;
        public const int Guides = -20;
        public const int Ground = -10;
        public const int PieceOutline = 0;
        public const int PieceBody = 1;
        public const int PieceDetail = 2;
        public const int TargetShade = 5;
        public const int Target = 6;
        public const int TargetDetail = 7;
        public const int Markers = 8;
        public const int Particles = 10;
        public const int Hand = 20;
    }

    /// <summary>Width of the play area, world units (the camera shows 9 units across at 9:16).</summary>
    public const float PlayWidth = 9f;

    /// <summary>Registers every template through <paramref name="register"/>(path, template).</summary>
    public static void RegisterAll(Action<string, SceneTemplate> register)
    {
        for (var id = 0; id < PieceShapes.Count; id++)
        {
            var n = id;
            Add(register, "piece" + N(n), root => BuildPiece(root, n));
        }

        for (var id = 0; id < PieceShapes.Count; id++)
        {
            var n = id;
            Add(register, "piece" + N(n) + "Explosion", root => BuildExplosion(root, n));
        }

        Add(register, "target0", root => BuildTarget(root, "target0", hard: false));
        Add(register, "target1", root => BuildTarget(root, "target1", hard: true));
        Add(register, "explosionParticles", BuildHitParticles);
        Add(register, "tutorialHand", BuildTutorialHand);
        Add(register, "star", BuildRewardStar);
        Add(register, "ruler", root => BuildRuler(root, "ruler", challenge: false));
        Add(register, "checkpoint", BuildCheckpoint);
        Add(register, "challengeRuler", root => BuildRuler(root, "challengeRuler", challenge: true));
        Add(register, "ground", BuildGround);
        Add(register, "levelButton", BuildLevelButton);
        Add(register, "skinButton", BuildSkinButton);
    }

    private static void Add(Action<string, SceneTemplate> register, string key, Action<SceneObject> build) =>
        register(GameConfig.TEMPLATE_RESOURCE_FOLDER + key, new SceneTemplate(key, build));

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static T Pooled<T>(SceneObject root, string key)
        where T : PooledObject, new()
    {
        var pooled = root.AddBehaviour<T>();
        pooled.objectKey = key;
        return pooled;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2? at = null)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(at ?? Vector2.Zero, 0f);
        return child;
    }

    private static ShapeRenderer Shape(SceneObject on, IReadOnlyList<Vector2> points, Color color, int order)
    {
        var shape = on.AddBehaviour<ShapeRenderer>();
        shape.SetPolygon(points);
        shape.Color = color;
        shape.SortingOrder = order;
        return shape;
    }

    private static Vector2[] Box(float width, float height, Vector2 centre = default)
    {
        var hw = width / 2f;
        var hh = height / 2f;
        return [centre + new Vector2(-hw, -hh), centre + new Vector2(hw, -hh), centre + new Vector2(hw, hh), centre + new Vector2(-hw, hh)];
    }

    /// <summary>A box with rounded corners, counter-clockwise.</summary>
    private static Vector2[] RoundedBox(float width, float height, float radius, int cornerSteps = 5, Vector2 centre = default)
    {
        radius = MathF.Min(radius, MathF.Min(width, height) / 2f);
        var corners = new[]
        {
            new Vector2((width / 2f) - radius, -(height / 2f) + radius),
            new Vector2((width / 2f) - radius, (height / 2f) - radius),
            new Vector2(-(width / 2f) + radius, (height / 2f) - radius),
            new Vector2(-(width / 2f) + radius, -(height / 2f) + radius),
        };
        var points = new List<Vector2>();
        for (var c = 0; c < 4; c++)
        {
            var start = (-90f + (90f * c)) * (MathF.PI / 180f);
            for (var s = 0; s <= cornerSteps; s++)
            {
                var a = start + (s * (MathF.PI / 2f) / cornerSteps);
                points.Add(centre + corners[c] + new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius));
            }
        }

        return [.. points];
    }

    private static Vector2[] Circle(float radius, int segments = 32, Vector2 centre = default)
    {
        var points = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = i * 2f * MathF.PI / segments;
            points[i] = centre + new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }

        return points;
    }
}

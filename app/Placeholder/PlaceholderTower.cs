using System.Collections;
using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;

namespace Tumbra.App;

/// <summary>Builds the placeholder tower of dynamic bodies and removes tapped pieces; physics does the rest.</summary>
internal sealed class PlaceholderTower : Behaviour
{
    /// <summary>Edge of one cell of a piece, world units.</summary>
    public const float Cell = 0.7f;

    private static readonly (string Name, Vector2[] Cells, Color Color, float X)[] Shapes =
    [
        ("I", [new(0, 0), new(4, 0), new(4, 1), new(0, 1)], Color.FromBytes(0x2A, 0x9D, 0x8F), 0.0f),
        ("Z", [new(1, 0), new(3, 0), new(3, 1), new(2, 1), new(2, 2), new(0, 2), new(0, 1), new(1, 1)], Color.FromBytes(0xE7, 0x6F, 0x51), -0.3f),
        ("O", [new(0, 0), new(2, 0), new(2, 2), new(0, 2)], Color.FromBytes(0xF4, 0xA2, 0x61), 0.4f),
        ("T", [new(1, 0), new(2, 0), new(2, 1), new(3, 1), new(3, 2), new(0, 2), new(0, 1), new(1, 1)], Color.FromBytes(0x8E, 0x6C, 0xCF), -0.2f),
        ("L", [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 2), new(0, 2)], Color.FromBytes(0x4C, 0x8B, 0xE0), 0.3f),
        ("S", [new(0, 0), new(2, 0), new(2, 1), new(3, 1), new(3, 2), new(1, 2), new(1, 1), new(0, 1)], Color.FromBytes(0xE0, 0x4F, 0x7A), -0.1f),
        ("J", [new(0, 0), new(3, 0), new(3, 2), new(2, 2), new(2, 1), new(0, 1)], Color.FromBytes(0x7C, 0xB3, 0x42), 0.2f),
    ];

    private readonly List<PlaceholderPiece> _stack = new();
    private AudioSource? _audio;
    private AudioClip? _pop;
    private int _generation;

    /// <summary>The tower from the bottom up; the target is the last.</summary>
    public IReadOnlyList<PlaceholderPiece> Stack => _stack;

    /// <summary>Pieces removed by taps since the last rebuild.</summary>
    public int Removed { get; private set; }

    /// <summary>Builds the tower anew: the pieces drop in from above, one after the other, and settle.</summary>
    public void Rebuild()
    {
        foreach (var piece in _stack)
        {
            piece.SceneObject.Destroy();
        }

        _stack.Clear();
        Removed = 0;
        _generation++;
        for (var i = 0; i < Shapes.Length; i++)
        {
            var (name, cells, color, x) = Shapes[i];
            var piece = MakePiece("Piece" + name + "#" + _generation, cells, color);
            piece.SceneObject.LocalPosition = new Vector3(x, 0f, 0f);
            _stack.Add(piece);
        }

        var target = MakeTarget();
        _stack.Add(target);

        // Spaced out above the floor, so each falls onto the one before it.
        var y = PlaceholderScene.FloorTop + 1f;
        foreach (var p in _stack)
        {
            y += (p.Height / 2f) + 0.4f;
            p.SceneObject.LocalPosition = p.SceneObject.LocalPosition with { Y = y };
            y += p.Height / 2f;
        }
    }

    /// <summary>The piece under a world point (a point query of the physics world), or null.</summary>
    public PlaceholderPiece? PieceAt(Vector2 world)
    {
        var hit = Physics2D.Raycast(world, Vector2.Zero);
        return hit.SceneObject?.GetBehaviour<PlaceholderPiece>();
    }

    /// <summary>Removes a piece: a burst in its colour and a pop; the pieces above fall into the gap.</summary>
    public void Remove(PlaceholderPiece piece)
    {
        if (!piece.Clickable || !_stack.Remove(piece))
        {
            return;
        }

        Removed++;
        var at = piece.SceneObject.Position;
        var burstObject = new SceneObject(Runtime, "Burst");
        burstObject.LocalPosition = at with { Z = -1f };
        var burst = burstObject.AddBehaviour<ParticleBurst>();
        var bounds = piece.Shape.LocalBounds;
        burst.EmissionArea = new Vector2(bounds.Width, bounds.Height);
        burst.Count = (int)(bounds.Width * bounds.Height * 20f);
        burst.StartColor = piece.Shape.Color;
        burst.StartSize = 0.22f;
        burst.SpeedMin = 1.5f;
        burst.SpeedMax = 5f;
        burst.Lifetime = 0.7f;
        burst.SortingOrder = 5;
        burstObject.AddBehaviour<SelfDestruct>().After = 1f;
        piece.SceneObject.Destroy();
        _audio?.PlayOneShot(_pop);
    }

    protected override void OnCreate()
    {
        _audio = SceneObject.AddBehaviour<AudioSource>();
        _pop = AudioClip.Load("Sounds/remove_block");
    }

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        if (!input.PointerPressed || Runtime.Clock.TimeScale == 0f || Canvas.PointerPressConsumed)
        {
            return;
        }

        var camera = RenderRegistry.For(Runtime).MainCamera;
        if (camera == null)
        {
            return;
        }

        var piece = PieceAt(camera.ScreenToWorld(input.PointerPosition));
        if (piece != null)
        {
            Remove(piece);
        }
    }

    private PlaceholderPiece MakePiece(string name, Vector2[] cells, Color color)
    {
        var obj = new SceneObject(Runtime, name);
        obj.SetParent(SceneObject, keepWorldPlacement: false);
        var shape = obj.AddBehaviour<ShapeRenderer>();
        var max = new Vector2(cells.Max(c => c.X), cells.Max(c => c.Y));
        var points = cells.Select(c => (c - (max / 2f)) * Cell).ToArray();
        shape.SetPolygon(points);
        shape.Color = color;
        shape.OutlineColor = Color.Lerp(color, Color.Black, 0.45f);
        shape.OutlineWidth = 0.07f;
        var body = obj.AddBehaviour<RigidBody2D>();
        // Square cells on square cells: without turning, the tower stacks like the blocks it is drawn as.
        body.FixedRotation = true;
        obj.AddBehaviour<PolygonCollider2D>().Points = points;
        var piece = obj.AddBehaviour<PlaceholderPiece>();
        piece.Height = max.Y * Cell;
        return piece;
    }

    private PlaceholderPiece MakeTarget()
    {
        var obj = new SceneObject(Runtime, "Target#" + _generation);
        obj.SetParent(SceneObject, keepWorldPlacement: false);
        var shape = obj.AddBehaviour<ShapeRenderer>();
        shape.SetRegularPolygon(6, 0.55f);
        obj.AddBehaviour<RigidBody2D>();
        obj.AddBehaviour<CircleCollider2D>().Radius = 0.5f;
        shape.Color = Color.FromBytes(0xFF, 0xD1, 0x3B);
        shape.OutlineColor = Color.FromBytes(0x9A, 0x6B, 0x00);
        shape.OutlineWidth = 0.08f;
        shape.SortingOrder = 1;
        var piece = obj.AddBehaviour<PlaceholderPiece>();
        piece.Height = 1.0f;
        piece.Clickable = false;
        return piece;
    }

    /// <summary>Destroys its object after a number of seconds (the burst's lifetime).</summary>
    internal sealed class SelfDestruct : Behaviour
    {
        public float After { get; set; } = 1f;

        protected override void OnStart() => StartRoutine(Wait());

        private IEnumerator Wait()
        {
            yield return new WaitForSeconds(After);
            SceneObject.Destroy();
        }
    }
}

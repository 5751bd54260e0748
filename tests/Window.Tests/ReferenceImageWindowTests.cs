using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>
/// Fixed scenes drawn in a small window and held against pictures of the same scenes as the renderer drew them
/// when every outline corner was a line and a round cap, and every shape was drawn whether seen or not.
/// </summary>
/// <remarks>
/// The renderer now draws outlines as one ring with mitred (or, at sharp corners, bevelled) joins instead of
/// round caps, so the only pixels allowed to differ lie within a join's reach of a polygon corner: one and a half
/// outline widths and two pixels. Everywhere else the pictures agree to within two levels a channel (the rounding
/// of a vertex colour), except for a few lone pixels whose centres lie right on a stroke's edge: the ring's edge
/// and the old line's edge are the same line worked out in a different order, so such a pixel may fall either way.
/// Setting TUMBRA_WRITE_REFERENCE to a folder writes the pictures there instead (120 by 200
/// pixels, a few kilobytes each), which is how the fixtures were made.
/// </remarks>
public sealed class ReferenceImageWindowTests
{
    private const string WriteVariable = "TUMBRA_WRITE_REFERENCE";
    private const int Width = 200;
    private const int Height = 320;

    [DisplayFact]
    public void OutlinedShapesParticlesAndASpriteMatchTheirReferencePictures()
    {
        using var session = new WindowSession(Width, Height);
        var corners = BuildScene(session.Runtime);
        Assert.True(session.Host.RunFrames(3));
        var shot = Pixels.Keep(session.Host.CaptureFrame(), "reference-shapes");
        var joins = corners.Select(c => Camera.Main!.WorldToScreen(c.Point)).Zip(corners, (p, c) => (p, Reach: (c.WidthPixels * 1.5f) + 2f)).ToList();

        var write = Environment.GetEnvironmentVariable(WriteVariable);
        if (!string.IsNullOrWhiteSpace(write))
        {
            shot.SavePng(Path.Combine(write, "shapes.png"), includeAlpha: false);
            return;
        }

        var reference = PixelImage.LoadPng(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Reference", "shapes.png"));
        Assert.Equal((reference.Width, reference.Height), (shot.Width, shot.Height));
        bool Differs(int x, int y)
        {
            var a = shot.GetPixel32(x, y);
            var b = reference.GetPixel32(x, y);
            return Math.Abs(a.R - b.R) > 2 || Math.Abs(a.G - b.G) > 2 || Math.Abs(a.B - b.B) > 2;
        }

        bool Lone(int x, int y)
        {
            for (var dy = -1; dy <= 1; dy++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((dx != 0 || dy != 0) && nx >= 0 && ny >= 0 && nx < shot.Width && ny < shot.Height && Differs(nx, ny))
                    {
                        return false;
                    }
                }
            }

            return true;
        }

        var differentAtJoins = 0;
        var lone = 0;
        var outside = new List<string>();
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                if (!Differs(x, y))
                {
                    continue;
                }

                var centre = new Vector2(x + 0.5f, y + 0.5f);
                if (joins.Any(j => Vector2.Distance(j.p, centre) <= j.Reach))
                {
                    differentAtJoins++;
                }
                else if (Lone(x, y))
                {
                    lone++;
                }
                else if (outside.Count < 10)
                {
                    outside.Add($"({x}, {y}): {shot.GetPixel32(x, y)} against {reference.GetPixel32(x, y)}");
                }
            }
        }

        Assert.True(outside.Count == 0, "pixels away from any join differ: " + string.Join("; ", outside));
        Assert.InRange(lone, 0, 8);

        // The joins change a little, not the whole picture: a few pixels a corner at most.
        Assert.InRange(differentAtJoins, 0, corners.Count * 12);
    }

    /// <summary>The scene: a turned box, a sharp triangle, a concave shape, a mirrored and stretched hexagon, a circle, a child of a turned parent, still particles, a sprite and a shape far out of view. Returns every outlined corner in world units with its outline width in pixels.</summary>
    private static List<(Vector2 Point, float WidthPixels)> BuildScene(EngineRuntime runtime)
    {
        runtime.Clock.TimeScale = 0f;
        var cameraObject = new SceneObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.OrthographicSize = 4f;
        camera.BackgroundColor = Color.FromBytes(235, 235, 225);
        var ppu = Height / 8f;
        var corners = new List<(Vector2, float)>();

        void Shape(string name, Vector2 at, float angle, Vector2 scale, Vector2[] points, Color fill, Color outline, float width, SceneObject? parent = null)
        {
            var o = new SceneObject(runtime, name);
            if (parent != null)
            {
                o.SetParent(parent, keepWorldPlacement: false);
            }

            o.SetLocalPlacement(new Vector3(at, 0f), new Vector3(0f, 0f, angle), new Vector3(scale, 1f));
            var s = o.AddBehaviour<ShapeRenderer>();
            s.SetPolygon(points);
            s.Color = fill;
            s.OutlineColor = outline;
            s.OutlineWidth = width;
            foreach (var p in points)
            {
                corners.Add((o.TransformPoint2D(p), width * ppu));
            }
        }

        Vector2[] box = [new(-0.8f, -0.5f), new(0.8f, -0.5f), new(0.8f, 0.5f), new(-0.8f, 0.5f)];
        Shape("box", new Vector2(-1.2f, 2.6f), 15f, Vector2.One, box, Color.FromBytes(220, 60, 50), Color.FromBytes(30, 30, 30), 0.1f);
        Shape("sharp", new Vector2(1.1f, 2.4f), -10f, Vector2.One, [new(-0.3f, -0.9f), new(0.3f, -0.9f), new(0f, 0.9f)], Color.FromBytes(60, 90, 220), Color.FromBytes(250, 250, 250), 0.12f);
        Shape("concave", new Vector2(-1.1f, 0.2f), 0f, Vector2.One, [new(-0.6f, -0.6f), new(0.6f, -0.6f), new(0.6f, -0.2f), new(-0.2f, -0.2f), new(-0.2f, 0.7f), new(-0.6f, 0.7f)], Color.FromBytes(70, 180, 80), Color.FromBytes(20, 60, 20), 0.1f);
        var hexagon = Enumerable.Range(0, 6).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 3f), MathF.Sin(i * MathF.PI / 3f)) * 0.5f).ToArray();
        Shape("hexagon", new Vector2(1.2f, 0.3f), 30f, new Vector2(-1.5f, 0.8f), hexagon, Color.FromBytes(240, 200, 40), Color.FromBytes(120, 40, 140), 0.08f);
        var circle = Enumerable.Range(0, 16).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 8f), MathF.Sin(i * MathF.PI / 8f)) * 0.6f).ToArray();
        Shape("circle", new Vector2(-1.1f, -2f), 0f, Vector2.One, circle, Color.FromBytes(250, 140, 30), Color.FromBytes(40, 40, 40), 0.08f);
        var parent = new SceneObject(runtime, "parent");
        parent.SetLocalPlacement(new Vector3(1.2f, -2f, 0f), new Vector3(0f, 0f, 40f), new Vector3(1.2f, 1.2f, 1f));
        Shape("child", new Vector2(0.2f, 0f), 10f, Vector2.One, [new(-0.4f, -0.3f), new(0.4f, -0.3f), new(0.4f, 0.3f), new(-0.4f, 0.3f)], Color.FromBytes(50, 200, 200), Color.FromBytes(0, 0, 0), 0.06f, parent);
        Shape("far away", new Vector2(40f, 0f), 0f, Vector2.One, box, Color.FromBytes(255, 0, 255), Color.FromBytes(255, 0, 255), 0.1f);

        var burstObject = new SceneObject(runtime, "particles");
        burstObject.LocalPosition = new Vector3(0f, -0.9f, 0f);
        var burst = burstObject.AddBehaviour(new ParticleBurst { PlayOnEnable = false, StartSize = 0.2f, EmissionArea = new Vector2(1.2f, 0.4f) });
        burst.SetSeed(5);
        burst.Emit(12);

        var checker = new PixelImage(2, 2);
        checker.Fill(Color.FromBytes(20, 20, 200));
        checker.SetPixel32(0, 0, 250, 250, 250, 255);
        checker.SetPixel32(1, 1, 250, 250, 250, 255);
        var spriteObject = new SceneObject(runtime, "sprite");
        spriteObject.SetLocalPlacement(new Vector3(0f, 3.4f, 0f), new Vector3(0f, 0f, 20f), Vector3.One);
        spriteObject.AddBehaviour<SpriteRenderer>().Sprite = new Sprite(ImageTexture.FromImage(checker), pixelsPerUnit: 4f);
        return corners;
    }
}

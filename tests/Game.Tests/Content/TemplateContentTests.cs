/*
 * Instantiates the shipped scene templates and checks the child order, behaviours and shapes that
 * game code looks up by position. Piece outlines are compared with the raw outline file, read here
 * without the game's parser. The last two tests start a second host on a temporary resources
 * folder to see how PieceShapes falls back when that file is absent or broken. Templates are reset
 * before and after each test, so shapes read from one folder do not reach the next test.
 */
using System.Numerics;
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Physics;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Content;

public sealed class TemplateContentTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly LogCapture _log = new();

    public TemplateContentTests() => SceneTemplates.ResetForTests();

    public void Dispose()
    {
        SceneTemplates.ResetForTests();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// One theory case per entry of the pooled template list, so a newly pooled key is covered as
    /// soon as it is listed there.
    /// </summary>
    public static TheoryData<string> Keys() => new(GameConfig.PooledTemplates.Select(t => t.key));

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_pooled_key_has_a_template_whose_instances_return_under_that_key(string key)
    {
        var template = SceneTemplates.Load(GameConfig.TEMPLATE_RESOURCE_FOLDER + key);
        Assert.NotNull(template);

        var instance = template.Instantiate();

        // The instance carries its own pool key, and that must match the key it was loaded by, or
        // it would be returned under another one.
        Assert.Equal(key, instance.GetBehaviour<PooledObject>()!.objectKey);
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_piece_draws_and_collides_with_exactly_the_shared_outline_and_keeps_its_collider_on_a_child(int id)
    {
        var view = SceneTemplates.Load("Templates/piece" + id)!.Instantiate();
        var (points, radius) = ShippedOutline(id);

        var piece = view.GetBehaviour<Piece>()!;
        Assert.Equal((id, PieceType.PIECE), (piece.PieceId, piece.PieceType));
        // A fresh piece is kinematic: it does not fall until something turns its body dynamic.
        Assert.True(view.GetBehaviour<RigidBody2D>()!.IsKinematic);
        Assert.NotNull(view.GetBehaviour<CollisionController>());
        Assert.NotNull(view.Children[0].GetBehaviour<ShapeRenderer>());
        // No collider may sit on the root; the shape checks below find it on child 1, after the
        // renderer on child 0.
        Assert.Null(view.GetBehaviour<Collider2D>());
        var body = view.GetBehaviour<ShapeRenderer>()!;
        // ShippedOutline gives a radius above zero only for circles, so zero selects the polygon
        // checks.
        if (radius > 0f)
        {
            Assert.Equal(radius, view.Children[1].GetBehaviour<CircleCollider2D>()!.Radius);
            // A drawn circle is a ring of points, each of which must lie on the collider's radius
            // to within 0.0001.
            Assert.All(body.Points, p => Assert.InRange(p.Length(), radius - 1e-4f, radius + 1e-4f));
        }
        else
        {
            Assert.Equal(points, view.Children[1].GetBehaviour<PolygonCollider2D>()!.Points);
            // The collider must keep the file's point order, but the drawn body only needs the
            // same points, so both sides are sorted by X and then Y.
            Assert.Equal(points.OrderBy(p => p.X).ThenBy(p => p.Y), body.Points.OrderBy(p => p.X).ThenBy(p => p.Y));
        }
    }

    [Theory]
    [InlineData("target0")]
    [InlineData("target1")]
    public void A_target_shows_the_skin_on_child_0_collides_through_child_1_and_carries_its_contact_behaviours(string key)
    {
        var view = SceneTemplates.Load("Templates/" + key)!.Instantiate();

        Assert.Equal(PieceType.OBJECTIVE, view.GetBehaviour<Piece>()!.PieceType);
        Assert.True(view.GetBehaviour<RigidBody2D>()!.IsKinematic);
        Assert.NotNull(view.GetBehaviour<CollisionController>());
        Assert.NotNull(view.GetBehaviour<TargetParticleController>());
        Assert.NotNull(view.Children[0].GetBehaviour<SpriteRenderer>());
        Assert.NotNull(view.Children[1].GetBehaviour<BoxCollider2D>());
    }

    [Fact]
    public void Markers_ground_and_explosions_have_the_layout_the_view_binding_relies_on()
    {
        foreach (var key in new[] { "ruler", "challengeRuler" })
        {
            var ruler = SceneTemplates.Load("Templates/" + key)!.Instantiate();
            Assert.NotNull(ruler.Children[0].GetBehaviour<TextLabel>());
            Assert.NotNull(ruler.Children[1].GetBehaviour<Renderer2D>());
        }

        var checkpoint = SceneTemplates.Load("Templates/checkpoint")!.Instantiate();
        Assert.True(checkpoint.Children.Count >= 2);

        // The ground hears its contacts: its collider sits on its own object, beside the ground behaviour.
        var ground = SceneTemplates.Load("Templates/ground")!.Instantiate();
        Assert.NotNull(ground.GetBehaviour<Ground>());
        Assert.NotNull(ground.GetBehaviour<Collider2D>());

        for (var id = 0; id < PieceShapes.Count; id++)
        {
            var effect = SceneTemplates.Load("Templates/piece" + id + "Explosion")!.Instantiate();
            var bursts = new List<ParticleBurst>();
            effect.GetBehavioursInChildren(bursts);
            Assert.NotEmpty(bursts);
            // Each burst must sit at least two levels below the effect's root: neither on the root
            // nor on a direct child.
            Assert.All(bursts, b => Assert.True(b.SceneObject.Parent != null && b.SceneObject.Parent != effect));
            // With the factor of 1.25, a burst with a lifetime of 0.8 seconds needs the effect to
            // stay out for more than 1 second.
            Assert.All(bursts, b => Assert.True(b.Lifetime * 1.25f < ViewController.ExplosionSeconds, "particles die before the effect is put away"));
        }
    }

    [Fact]
    public void Without_the_outline_file_every_piece_is_a_square_and_the_defect_is_logged()
    {
        using var resources = new TempFolder("tumbra-templates");
        // The new host has to exist before PieceShapes.Get is called, so that the outlines are
        // looked up in the empty folder.
        using var host = new TestHost(resourcesPath: resources.Path);

        var shape = PieceShapes.Get(4);

        // The fallback square has an area of 1, compared to four decimals.
        Assert.Equal(1f, shape.Area, 4);
        Assert.True(_log.Contains(LogChannel.Error, "no piece outlines at \"Templates/PieceShapes\""));
    }

    [Fact]
    public void A_broken_outline_keeps_the_pieces_read_before_it()
    {
        using var resources = new TempFolder("tumbra-templates");
        Directory.CreateDirectory(Path.Combine(resources.Path, "Templates"));
        // Piece 2 is complete, while the second point of piece 3 has one coordinate instead of
        // two, so reading breaks off after piece 2.
        File.WriteAllText(Path.Combine(resources.Path, "Templates", "PieceShapes.json"),
            "{\"pieces\":[{\"id\":2,\"kind\":\"circle\",\"radius\":0.75},{\"id\":3,\"kind\":\"polygon\",\"points\":[[0,0],[1]]}]}");
        using var host = new TestHost(resourcesPath: resources.Path);

        Assert.Equal(0.75f, PieceShapes.Get(2).Radius);
        Assert.Equal(1f, PieceShapes.Get(3).Area, 4);
        // Two errors are expected: one for the unreadable file and one for the piece left without
        // an outline.
        Assert.True(_log.Contains(LogChannel.Error, "cannot be read"));
        Assert.True(_log.Contains(LogChannel.Error, "no outline for piece 3"));
    }

    private static (Vector2[] Points, float Radius) ShippedOutline(int id)
    {
        using var doc = JsonDocument.Parse(ShippedResources.Store.LoadText(PieceShapes.ResourcePath)!);
        // Single throws when an id is missing or listed twice, so the file must hold exactly one
        // row per tested piece.
        var row = doc.RootElement.GetProperty("pieces").EnumerateArray().Single(r => r.GetProperty("id").GetInt32() == id);
        if (row.GetProperty("kind").GetString() == "circle")
        {
            return ([], row.GetProperty("radius").GetSingle());
        }

        return (row.GetProperty("points").EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToArray(), 0f);
    }
}

/*
 * Checks the body and outline colours ObjectCreator gives to pieces. A new piece blends two
 * neighbouring theme colours by its depth within a pair of segments, then shifts all channels by a
 * random jitter that scales with x. A saved piece keeps its stored colour, and both kinds derive
 * the outline from the body. Tests that need the jitter's direction create a second RandomSource
 * with the fixture's seed and repeat the draws in the same order, so an extra draw in the factory
 * would break them.
 */
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Levels;

public sealed class PieceColorTests : FactoryFixture
{
    /// <summary>
    /// The three colours differ in their dominant channel, so a blend that picks the wrong pair
    /// cannot pass by chance.
    /// </summary>
    private static readonly Color C0 = new(0.8f, 0.1f, 0.1f);
    private static readonly Color C1 = new(0.1f, 0.8f, 0.1f);
    private static readonly Color C2 = new(0.1f, 0.1f, 0.8f);

    /// <summary>
    /// At x = 0 the jitter is zero, leaving the pure blend: 2 of 8 units down gives 0.2 + 0.25 *
    /// 0.4 = 0.3 for red. The outline has saturation lowered from 0.4 to 0.3 and brightness raised
    /// from 0.5 to 0.8, which gives (0.56, 0.68, 0.8).
    /// </summary>
    [Fact]
    public void Blends_the_two_theme_colours_by_depth_and_brightens_the_outline()
    {
        // A = (0.2, 0.4, 0.6), B = (0.6, 0.4, 0.2): a quarter of the way down the first pair of segments.
        ObjectCreator.CreatePiece(Piece(2, 0f, 2f), 0, 0);

        var entity = OnlyEntity();
        AssertVector(0.3f, 0.4f, 0.5f, entity.color.color, "body:");
        AssertVector(0.56f, 0.68f, 0.8f, entity.strokeColor.color, "outline:");
    }

    // Segment, y within it, and the colour expected where the blend is exactly on one theme colour.
    public static TheoryData<int, float, int> Bands => new()
    {
        { 0, 4f, 0 },
        { 1, 0f, 1 },
        { 2, 4f, 1 },
        { 3, 0f, 2 },
        { 4, 4f, 2 },
        { 5, 0f, 0 },
        { 6, 4f, 0 },
    };

    /// <summary>
    /// A colour pair spans two segments, or 8 units, from y = 4 in an even segment to y = 0 in the
    /// odd one after it. With three colours the cycle lasts six segments, so segment 6 starts again
    /// at the first colour.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bands))]
    public void Three_theme_colours_run_over_pairs_of_segments_and_wrap(int segment, float y, int colour)
    {
        Themes.themeObject = ThemeOf(C0, C1, C2);
        var expected = new[] { C0, C1, C2 }[colour];

        ObjectCreator.CreatePiece(Piece(3, 0f, y), 0, segment);

        AssertVector(expected.R, expected.G, expected.B, OnlyEntity().color.color);
    }

    /// <summary>
    /// The bottom of segment 2 and the top of segment 3 are the same depth, so both must give the
    /// same colour and leave no seam.
    /// </summary>
    [Fact]
    public void The_middle_of_a_pair_is_half_way_between_its_colours()
    {
        Themes.themeObject = ThemeOf(C0, C1, C2);

        ObjectCreator.CreatePiece(Piece(3, 0f, 0f), 0, 2);
        ObjectCreator.CreatePiece(Piece(3, 0f, 4f), 0, 3);

        foreach (var entity in Pools.core.GetEntities())
        {
            AssertVector(0.1f, 0.45f, 0.45f, entity.color.color);
        }
    }

    /// <summary>
    /// The jitter is 10 * x / 255 with a random sign, so a negative x reverses its direction. At
    /// the largest x here, 3, it is about 0.12, which keeps these channels clear of the clamping
    /// limits.
    /// </summary>
    [Fact]
    public void The_jitter_follows_one_random_draw_per_piece_and_grows_with_x()
    {
        // A twin of the seeded source says which way each piece's jitter goes.
        var twin = new RandomSource(Seed);
        var xs = new[] { 2f, -3f, 1f, 2.5f, -0.5f, 3f, -2f, 1.5f };
        foreach (var x in xs)
        {
            ObjectCreator.CreatePiece(Piece(2, x, 2f), 0, 0);
        }

        // Creation order matches the order of the draws; without the sort, a sign could be
        // compared with the wrong piece.
        var entities = Pools.core.GetEntities().OrderBy(e => e.CreationIndex).ToArray();
        var signs = new List<int>();
        for (var i = 0; i < xs.Length; i++)
        {
            var sign = twin.Range(0, 2) == 0 ? 1 : -1;
            signs.Add(sign);
            var j = sign * 10f * xs[i] / 255f;
            AssertVector(0.3f + j, 0.4f + j, 0.5f + j, entities[i].color.color, "piece " + i + ":");
        }

        // Both directions must turn up among the eight draws, or half of the rule would go
        // untested.
        Assert.Contains(1, signs);
        Assert.Contains(-1, signs);
    }

    [Fact]
    public void Body_channels_are_held_to_0_to_0_9()
    {
        // Two equal colours make the blend independent of depth, so only jitter and clamping act.
        // Upwards, red would reach about 1.07 and is held to 0.9; downwards, green would reach
        // about -0.07 and is held to 0.
        Themes.themeObject = ThemeOf(new Color(0.95f, 0.05f, 0.5f), new Color(0.95f, 0.05f, 0.5f));
        var twin = new RandomSource(Seed);

        // x = 3 jitters every channel by 30 / 255 (about 0.12) one way or the other.
        for (var i = 0; i < 8; i++)
        {
            ObjectCreator.CreatePiece(Piece(2, 3f, 2f), 0, 0);
        }

        var ways = new HashSet<bool>();
        foreach (var entity in Pools.core.GetEntities().OrderBy(e => e.CreationIndex))
        {
            var up = twin.Range(0, 2) == 0;
            ways.Add(up);
            if (up)
            {
                AssertVector(0.9f, 0.05f + (30f / 255f), 0.5f + (30f / 255f), entity.color.color, "jittered up, red capped:");
            }
            else
            {
                AssertVector(0.95f - (30f / 255f), 0f, 0.5f - (30f / 255f), entity.color.color, "jittered down, green floored:");
            }
        }

        Assert.Equal(2, ways.Count);
    }

    [Fact]
    public void The_outline_is_clamped_when_brightening_overflows()
    {
        Themes.themeObject = ThemeOf(new Color(0.9f, 0.9f, 0.9f), new Color(0.9f, 0.9f, 0.9f));

        ObjectCreator.CreatePiece(Piece(2, 0f, 2f), 0, 0);

        // Grey has no saturation to lower; 0.9 + 0.3 brightness is held to 1.
        AssertVector(1f, 1f, 1f, OnlyEntity().strokeColor.color);
    }

    /// <summary>
    /// Restoring a piece must not use up a random number, or the colours of pieces created
    /// afterwards would change. The new piece is made second, yet has to match the twin's first
    /// draw.
    /// </summary>
    [Fact]
    public void A_saved_piece_keeps_its_colour_and_derives_its_outline_without_a_draw()
    {
        var saved = Piece(5, 2f, -10f);
        saved.color = new CustomVector3(0.3f, 0.4f, 0.5f);
        var before = new RandomSource(Seed);

        ObjectCreator.CreatePieceFromSaved(saved);
        ObjectCreator.CreatePiece(Piece(2, 2f, 2f), 0, 0);

        // The saved piece lies at y = -10 and the new one at y = 2, so the sign of y tells them
        // apart.
        var restored = Pools.core.GetEntities().Single(e => e.transform.position.y < 0f);
        Assert.Same(saved.color, restored.color.color);
        AssertVector(0.56f, 0.68f, 0.8f, restored.strokeColor.color);

        // The new piece took the first draw of the seeded source.
        var made = Pools.core.GetEntities().Single(e => e.transform.position.y > 0f);
        var j = (before.Range(0, 2) == 0 ? 1 : -1) * 20f / 255f;
        AssertVector(0.3f + j, 0.4f + j, 0.5f + j, made.color.color);
    }

    public static TheoryData<string, Theme> BrokenThemes => new()
    {
        { "no rows", new Theme() },
        { "a row without colours", new Theme { themes = [new Theme.ThemeStruct { id = 0, pieceColors = [] }] } },
        { "a row with no colour list", new Theme { themes = [new Theme.ThemeStruct { id = 0 }] } },
    };

    /// <summary>
    /// A broken theme must not stop the piece from being built: the body falls back to 0.5 in each
    /// channel and still gets an outline colour.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenThemes))]
    public void A_theme_without_piece_colours_is_logged_and_the_piece_is_built_grey(string why, Theme theme)
    {
        Themes.themeObject = theme;

        ObjectCreator.CreatePiece(Piece(2, 0f, 2f), 0, 0);

        AssertVector(0.5f, 0.5f, 0.5f, OnlyEntity().color.color, why + ":");
        Assert.True(OnlyEntity().hasStrokeColor, why);
        Assert.True(Log.Contains(LogChannel.Error, "pieces are drawn grey"), why);
    }
}

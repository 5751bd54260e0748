using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Ui;

/// <summary>The screens' icons and the menus' glyphs painted ahead on a worker: every one ends up painted, white ink on a clear ground, the same sprite as before.</summary>
public sealed class ScreenIconsPaintingTests
{
    public static TheoryData<string> Icons => new() { "Pause", "Play", "Restart", "Home", "SoundOn", "SoundOff", "Video", "Dot" };

    public static TheoryData<MenuArt.Glyph> Glyphs => new(Enum.GetValues<MenuArt.Glyph>());

    [Theory]
    [MemberData(nameof(Icons))]
    public async Task An_icon_painted_ahead_is_white_ink_on_a_clear_ground_and_stays_the_one_sprite(string name)
    {
        var icon = Icon(name);
        await ScreenIcons.PaintAhead().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Same(icon, Icon(name));
        WhiteInkOnClear((ImageTexture)icon.Texture, name);
    }

    [Theory]
    [MemberData(nameof(Glyphs))]
    public async Task A_menu_glyph_painted_ahead_is_white_ink_on_a_clear_ground_and_stays_the_one_sprite(MenuArt.Glyph glyph)
    {
        var sprite = MenuArt.Of(glyph);
        await MenuArt.PaintAhead().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Same(sprite, MenuArt.Of(glyph));
        WhiteInkOnClear((ImageTexture)sprite.Texture, glyph.ToString());
    }

    private static void WhiteInkOnClear(ImageTexture texture, string name)
    {
        Assert.True(texture.IsPainted);

        // Drawn in white so that an image's colour tints it; the corners are clear, and something is inked.
        var image = texture.Image!;
        var inked = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var p = image.GetPixel32(x, y);
                if (p.A > 200)
                {
                    inked++;
                    Assert.True(p.R > 240 && p.G > 240 && p.B > 240, $"{name} ({x}, {y}): {p}");
                }
            }
        }

        Assert.True(inked > image.Width * image.Height / 50, name + " has ink");
        Assert.Equal(0, image.GetPixel32(0, 0).A);
        Assert.Equal(0, image.GetPixel32(image.Width - 1, image.Height - 1).A);
    }

    // The screens' wallet star and the main menu's (both on screen from the game's first frame), each in its own gold.
    [Theory]
    [InlineData(false, 0xFF, 0xC8, 0x3D)]
    [InlineData(true, 0xFF, 0xC8, 0x2E)]
    public async Task The_wallet_star_is_painted_ahead_in_its_gold(bool menus, int r, int g, int b)
    {
        await (menus ? MenuArt.PaintAhead() : ScreenIcons.PaintAhead()).WaitAsync(TimeSpan.FromSeconds(60));
        var star = (ImageTexture)(menus ? MenuArt.Star : ScreenIcons.Star).Texture;

        Assert.True(star.IsPainted);
        var middle = star.Image!.GetPixel32(64, 64);
        Assert.Equal((r, g, b), ((int)middle.R, (int)middle.G, (int)middle.B));
    }

    // The level shapes of the challenge grid: a hexagon standing on a corner, a twelve-sided shape with a flat top.
    [Theory]
    [InlineData(6, 90f, 128, 10, 3, 128)]
    [InlineData(12, 15f, 128, 12, 128, 3)]
    public async Task A_level_shape_waits_to_be_painted_and_is_then_a_white_polygon_on_a_clear_ground(int sides, float firstCorner, int insideX, int insideY, int outsideX, int outsideY)
    {
        var shape = ScreenIcons.Polygon("test-shape-" + sides, sides, firstCorner);
        var texture = (ImageTexture)shape.Texture;

        // Making the shape paints nothing (the challenge screen makes both while the game scene builds); its size is known.
        Assert.False(texture.IsPainted);
        Assert.Equal((256, 256), (texture.Width, texture.Height));

        await ProceduralSprites.PaintRestInBackground().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(texture.IsPainted);
        WhiteInkOnClear(texture, "shape " + sides);

        // Rows count down from the top. The hexagon: inked just below its top corner, clear left of its upright left
        // side (20 pixels in). The twelve-sided shape: inked just below its flat top (7 pixels down), clear above it.
        var image = texture.Image!;
        Assert.Equal(255, image.GetPixel32(128, 128).A);
        Assert.True(image.GetPixel32(insideX, insideY).A > 200, "inked just inside the edge");
        Assert.Equal(0, image.GetPixel32(outsideX, outsideY).A);
    }

    private static Sprite Icon(string name) => name switch
    {
        "Pause" => ScreenIcons.Pause,
        "Play" => ScreenIcons.Play,
        "Restart" => ScreenIcons.Restart,
        "Home" => ScreenIcons.Home,
        "SoundOn" => ScreenIcons.SoundOn,
        "SoundOff" => ScreenIcons.SoundOff,
        "Video" => ScreenIcons.Video,
        _ => ScreenIcons.Dot,
    };
}

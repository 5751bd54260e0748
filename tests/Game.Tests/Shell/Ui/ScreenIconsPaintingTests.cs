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

    [Fact]
    public async Task The_wallet_star_is_painted_ahead_in_its_gold()
    {
        await ScreenIcons.PaintAhead().WaitAsync(TimeSpan.FromSeconds(60));
        var star = (ImageTexture)ScreenIcons.Star.Texture;

        Assert.True(star.IsPainted);
        var middle = star.Image!.GetPixel32(64, 64);
        Assert.Equal((0xFF, 0xC8, 0x3D), ((int)middle.R, (int)middle.G, (int)middle.B));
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

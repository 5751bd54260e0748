using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Templates;

/// <summary>The star and the skins' faces: painted when first needed, or on a worker once the game is on screen, to the same pixels.</summary>
public sealed class ProceduralSpritesTests
{
    private static readonly Color Body = Color.FromBytes(0x4C, 0xC9, 0xF0);
    private static readonly Color Cheeks = Color.FromBytes(0xF7, 0x25, 0x85);

    [Fact]
    public async Task A_face_waits_to_be_painted_and_the_background_painting_gives_the_pixels_a_first_use_gives()
    {
        var waiting = (ImageTexture)ProceduralSprites.Face(Body, Cheeks, "waiting").Texture;
        var star = (ImageTexture)ProceduralSprites.Star(Color.White, Color.Black).Texture;
        Assert.False(waiting.IsPainted);
        Assert.False(star.IsPainted);

        await ProceduralSprites.PaintRestInBackground().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(waiting.IsPainted && star.IsPainted);

        var used = (ImageTexture)ProceduralSprites.Face(Body, Cheeks, "used").Texture;
        Assert.Equal(used.Image!.Rgba, waiting.Image!.Rgba);

        // The face is a picture: its middle is the body's colour and its corners are clear.
        var middle = used.Image.GetPixel32(20, 64);
        Assert.Equal((0x4C, 0xC9, 0xF0), ((int)middle.R, (int)middle.G, (int)middle.B));
        Assert.Equal(0, used.Image.GetPixel32(0, 0).A);
    }

    [Fact]
    public void A_background_painting_with_nothing_left_to_paint_is_done_at_once()
    {
        _ = ProceduralSprites.PaintRestInBackground();
        var face = (ImageTexture)ProceduralSprites.Face(Body, Cheeks, "needed").Texture;
        _ = face.Image;

        Assert.True(ProceduralSprites.PaintRestInBackground().IsCompleted);
    }
}

/*
 * Checks cameras, image effects and sprites through the values and pixels they hand back, with no
 * graphics device. The camera test renders into a texture and reads pixels out of it, while the
 * effect tests ask the camera for its list of effect materials. Each test runs in its own host,
 * which is stepped before the effects are examined.
 */
using System.Numerics;
using EngineStandardAssets.ImageEffects;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Rendering;

public sealed class RenderTextureAndEffectTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void WithoutADeviceAnOffScreenCameraStillGivesAPictureOfTheRequestedSize()
    {
        var obj = new SceneObject("Screenshot Camera");
        var camera = obj.AddBehaviour<Camera>();
        // The disabled camera draws only through the explicit Render calls below.
        camera.Enabled = false;
        camera.TargetTexture = new RenderTexture(1080, 1920);
        camera.BackgroundColor = Color.FromBytes(10, 20, 30);

        camera.Render();
        var card = camera.TargetTexture.ReadPixelsFromLowerLeft(155, 705, 770, 510);
        Assert.Equal((770, 510), (card.Width, card.Height));
        Assert.Equal(((byte)10, (byte)20, (byte)30, (byte)255), card.GetPixel32(0, 0));
        Assert.Equal(1080 / 1920f, camera.Aspect, 4);

        // Depth-only clearing leaves colour alone, so a pixel of the new texture keeps alpha 0
        // instead of taking the background's 255.
        camera.ClearMode = CameraClearMode.DepthOnly;
        camera.TargetTexture = new RenderTexture(8, 8);
        camera.Render();
        Assert.Equal(0, camera.TargetTexture.ReadPixels().GetPixel32(3, 3).A);
    }

    [Fact]
    public void TheGrayscaleEffectHandsItsAmountAndRampToItsMaterial()
    {
        var camera = new SceneObject("Main Camera").AddBehaviour<Camera>();
        var effect = camera.SceneObject.AddBehaviour<Grayscale>();
        Assert.NotNull(effect.shader);
        effect.effectAmount = 0.25f;
        _host.Step();

        var passes = new List<Material?>();
        camera.CollectImageEffectPasses(passes);
        var material = Assert.Single(passes)!;
        Assert.Same(effect.material, material);
        Assert.Equal(0.25f, material.GetFloat("_EffectAmount"));
        Assert.Same(ImageTexture.GreyRamp, material.GetTexture("_RampTex"));

        // No step follows this change, so collecting the passes must itself carry the amount to
        // the material, limited to 1.
        effect.effectAmount = 3f;
        passes.Clear();
        camera.CollectImageEffectPasses(passes);
        Assert.Equal(1f, passes[0]!.GetFloat("_EffectAmount"));
    }

    [Fact]
    public void AnEffectWithoutAWorkingShaderSwitchesItselfOff()
    {
        using var log = new LogCapture();
        var camera = new SceneObject("Main Camera").AddBehaviour<Camera>();
        var missing = camera.SceneObject.AddBehaviour<Grayscale>();
        missing.shader = null;
        var broken = camera.SceneObject.AddBehaviour<Grayscale>();
        broken.shader!.MarkUnsupported();
        // Both effects are made unusable before this step, and must be disabled after it and add
        // no pass.
        _host.Step();

        Assert.False(missing.Enabled);
        Assert.False(broken.Enabled);
        Assert.True(log.Contains(LogChannel.Warning, "it has no shader"));
        var passes = new List<Material?>();
        camera.CollectImageEffectPasses(passes);
        Assert.Empty(passes);
    }

    [Fact]
    public void SpritesKnowTheirSizeFromTheImageHeader()
    {
        using var dir = new TempFolder();
        new PixelImage(64, 32).SavePng(dir.File("block.png"));
        var texture = ImageTexture.FromFile(dir.File("block.png"))!;
        var sprite = new Sprite(texture, pixelsPerUnit: 32f);
        // 64 by 32 pixels at 32 pixels per unit gives 2 by 1 units.
        Assert.Equal(new Vector2(2f, 1f), sprite.Size);

        using var log = new LogCapture();
        // A missing picture gives null and an error naming the path, not an exception.
        Assert.Null(Sprite.Load("no/such/picture"));
        Assert.True(log.Contains(LogChannel.Error, "no/such/picture"));
    }
}

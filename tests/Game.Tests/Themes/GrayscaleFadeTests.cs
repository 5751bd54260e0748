/*
 * Checks the Grayscale camera effect: the game-over white-out with its fade from black, the flash,
 * and the amount sent to the material. The constructor builds a main camera with the effect and a
 * hidden overlay image on a canvas of its own. Each fade test triggers the effect, moves time on
 * through the host and reads the overlay's colour and active state, so the times given to
 * StepSeconds are tied to the lengths of the fades.
 */
using EngineStandardAssets.ImageEffects;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Tumbra.Tweening;
using Xunit;

namespace Tumbra.Game.Tests.Themes;

public sealed class GrayscaleFadeTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    private readonly Camera _camera;
    private readonly Grayscale _effect;
    private readonly UiImage _overlay;

    public GrayscaleFadeTests()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        _camera = cameraObject.AddBehaviour<Camera>();
        _effect = cameraObject.AddBehaviour<Grayscale>();
        var canvas = new SceneObject("Overlay Canvas").AddBehaviour<Canvas>();
        var overlay = new SceneObject("GameOverImage");
        overlay.SetParent(canvas.SceneObject, keepWorldPlacement: false);
        _overlay = overlay.AddBehaviour<UiImage>();
        _overlay.UiRect.Stretch();
        overlay.SetActive(false);
        _effect.GameOverImage = _overlay;
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void The_game_over_fade_whites_out_then_opens_from_black_with_the_colours_back_and_a_second_call_adds_nothing()
    {
        _effect.effectAmount = 1f;

        _effect.TriggerBlack();
        // The second call comes while the first fade is running and must not start another; the
        // count of killed tweens at the end of the test proves it.
        _effect.TriggerBlack();

        Assert.True(_overlay.SceneObject.ActiveSelf);
        Assert.Equal(Color.White.WithAlpha(0f), _overlay.Color);
        _host.StepSeconds(0.25);
        Assert.Equal((1f, 1f, 1f), (_overlay.Color.R, _overlay.Color.G, _overlay.Color.B));
        // At 0.25 seconds the white is still coming up, and at 0.52 seconds the black phase has
        // begun, so the white-out must end between the two.
        Assert.InRange(_overlay.Color.A, 0.6f, 0.9f);
        _host.StepSeconds(0.27);

        // The white-out is over: the picture has its colours back and black fades out over it.
        Assert.Equal(0f, _effect.effectAmount);
        Assert.True(_overlay.SceneObject.ActiveSelf);
        Assert.Equal((0f, 0f, 0f), (_overlay.Color.R, _overlay.Color.G, _overlay.Color.B));
        Assert.InRange(_overlay.Color.A, 0.7f, 1f);
        // Kill returns how many tweens it ended. One means that only the fade from black was left,
        // and completing it also runs its last step, which hides the overlay.
        Assert.Equal(1, Tweens.Kill(_effect.SceneObject, complete: true));
        Assert.False(_overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Ending_the_game_mid_fade_jumps_to_the_fade_from_black_which_then_runs_out()
    {
        _effect.effectAmount = 0.7f;
        _effect.TriggerBlack();
        _host.StepSeconds(0.1);

        // Completing the white-out starts the fade from black during this very call. That new
        // tween must survive the call: the overlay stands at full black afterwards and still needs
        // time to fade out.
        Tweens.KillAll(complete: true);

        Assert.Equal(0f, _effect.effectAmount);
        Assert.Equal(Color.Black, _overlay.Color);
        _host.StepSeconds(0.55);
        Assert.False(_overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_flash_holds_white_for_a_moment_then_fades_away()
    {
        _effect.TriggerFlash();
        // A game-over fade asked for during the flash is ignored, so the overlay keeps the flash's
        // white at 0.8.
        _effect.TriggerBlack();

        Assert.Equal(Color.White.WithAlpha(0.8f), _overlay.Color);
        _host.StepSeconds(0.08);
        // The alpha is compared exactly because it is held, not faded, at 0.08 seconds. It is part
        // way down at 0.58 seconds and the overlay is hidden by 1.18.
        Assert.Equal(0.8f, _overlay.Color.A);
        _host.StepSeconds(0.5);
        Assert.InRange(_overlay.Color.A, 0.01f, 0.5f);
        _host.StepSeconds(0.6);
        Assert.False(_overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_an_overlay_the_fades_are_skipped_and_the_scene_defect_is_logged()
    {
        _effect.GameOverImage = null;

        _effect.TriggerBlack();
        _effect.OpenBlack();

        // Each of the two calls logs its own error, and neither throws.
        Assert.Equal(2, _log.Messages(LogChannel.Error).Count(m => m.Contains("has no overlay image", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_effect_drains_the_picture_as_its_amount_is_tweened_up()
    {
        _host.Step();
        var passes = new List<Material?>();
        var sent = new List<float>();
        Tweens.To(() => _effect.effectAmount, v => _effect.effectAmount = v, 1f, 0.5f);

        for (var frame = 0; frame < 40; frame++)
        {
            _host.Step();
            // The list is emptied each frame so that Assert.Single counts the passes of that frame
            // alone.
            passes.Clear();
            _camera.CollectImageEffectPasses(passes);
            var material = Assert.Single(passes)!;
            Assert.NotNull(material.GetTexture("_RampTex"));
            sent.Add(material.GetFloat("_EffectAmount"));
        }

        // A list equal to its own sorted copy never falls, so the amount rises or holds from frame
        // to frame. The forty frames outlast the half-second tween, which is why the last value is
        // exactly 1.
        Assert.Equal(sent.OrderBy(v => v), sent);
        Assert.True(sent[0] < 0.2f);
        Assert.Equal(1f, sent[^1]);
    }
}

/*
 * Checks where floating texts appear and how they rise, grow, fade, pause, repeat and disappear.
 * FloatingTextManager keeps its canvas, default layout and repeat timer in static members, so it
 * is reset before the host is built and again on disposal. The constructor makes the camera and
 * canvas, then steps one frame so that the canvas's own manager can start and publish its layout
 * as the default. The tests then create texts through the static methods and move the host's clock
 * forward.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Ui;

/// <summary>
/// Floating texts on a 540 × 960 screen under a 1080 × 1920 floating-text canvas (two canvas units a pixel), laid
/// out as the game scene lays it: a 120 × 120 rectangle and a rise of 50 by default; the main camera of half-height 8
/// looks at the origin.
/// </summary>
public sealed class FloatingTextTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host;
    private readonly SceneObject _canvas;

    /// <summary>
    /// The closing step is needed: the canvas and default size that the tests rely on are set when
    /// the manager on the canvas starts, not when it is added.
    /// </summary>
    public FloatingTextTests()
    {
        FloatingTextManager.ResetForTests();
        _host = new TestHost();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddBehaviour<Camera>().OrthographicSize = 8f;
        camera.Position = new Vector3(0f, 0f, -10f);
        _canvas = Canvas();
        _host.Step();
    }

    public void Dispose()
    {
        FloatingTextManager.ResetForTests();
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void The_canvas_start_makes_its_layout_the_default_and_a_text_sits_under_it_where_the_world_point_shows()
    {
        Assert.Same(_canvas, FloatingTextManager.CANVAS_TRANSFORM);
        Assert.Equal(new Vector2(120f, 120f), FloatingTextManager.DEFAULT_RECT_SIZE);
        Assert.Equal(50f, FloatingTextManager.DEFAULT_TRANSLATION);

        // World (2, -4) shows at pixel (390, 720) from the top left (60 px a unit), canvas (780, 480).
        var text = FloatingTextManager.CreateFloatingText("5", new Vector3(2f, -4f, 0f), 500f, null, null, null, 0.9f, 3f, null, TextAnchor.MiddleCenter);

        Assert.Same(_canvas, text.Parent);
        Assert.Equal(FloatingTextManager.ObjectName, text.Name);
        var label = text.GetBehaviour<UiText>()!;
        Assert.Equal(("5", true, 14, 250, false), (label.Text, label.BestFit, label.MinSize, label.MaxSize, label.RaycastTarget));
        Assert.Same(Font.Default, label.Font);
        var rect = label.GetCanvasRect();
        // The rectangle's X and Y are a corner, so half the size is added to reach the centre.
        // Canvas height counts up from the bottom: pixel 720 from the top is 240 from the bottom,
        // or 480 canvas units.
        Assert.Equal(new Vector2(780f, 480f), new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f)));
        Assert.Equal(new Vector2(120f, 120f), new Vector2(rect.Width, rect.Height));

        // It rises by the whole translation and grows to the scale factor over its time.
        _host.StepSeconds(0.85);
        // At 0.85 of 0.9 seconds a steady rise would have covered about 472 of the 500 units.
        // Expecting at least 490 pins a movement that slows towards its end.
        Assert.InRange(text.LocalPosition.Y, 480f + 490f, 480f + 500f);
        Assert.InRange(text.LocalScale.X, 2.9f, 3f);
    }

    /// <summary>
    /// The fade runs from 0.5 to 0.9 seconds, so 0.7 is its middle. A straight-line fade would
    /// still be at 0.5 there; the range of 0.2 to 0.3 requires the eased one. The text then stays
    /// invisible until it is removed at 1.
    /// </summary>
    public static TheoryData<double, bool, float, float> OneSecondText => new()
    {
        // seconds after it was made, still there, alpha from, alpha to
        { 0.3, true, 1f, 1f },
        { 0.5, true, 1f, 1f },
        { 0.7, true, 0.2f, 0.3f }, // half-way through the fade, eased out
        { 0.9, true, 0f, 0f },
        { 0.97, true, 0f, 0f },
        { 1.0, false, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(OneSecondText))]
    public void A_text_of_one_second_fades_from_half_time_is_faded_at_0_9_and_gone_at_1(double seconds, bool alive, float alphaFrom, float alphaTo)
    {
        var text = FloatingTextManager.CreateFloatingText("5", Vector3.Zero, timeOnScreen: 1f);
        var label = text.GetBehaviour<UiText>()!;

        _host.StepSeconds(seconds);

        Assert.Equal(alive, text.IsAlive);
        if (alive)
        {
            Assert.InRange(label.Color.A, alphaFrom - 0.001f, alphaTo + 0.001f);
        }
        else
        {
            Assert.True(text.IsDestroyed);
        }
    }

    [Fact]
    public void A_text_stands_still_while_the_time_scale_is_zero()
    {
        var text = FloatingTextManager.CreateFloatingText("Tap!", Vector3.Zero, 0f, new Vector2(108f, 54f), null, null, 0.5f, 3f, null, TextAnchor.MiddleCenter);
        _host.StepSeconds(0.2);
        var (y, scale, alpha) = (text.LocalPosition.Y, text.LocalScale.X, text.GetBehaviour<UiText>()!.Color.A);

        _host.Runtime.Clock.TimeScale = 0f;
        _host.StepSeconds(3);
        Assert.True(text.IsAlive);
        // Exact equality is intended: with the clock stopped nothing may move, not even by a
        // rounding step.
        Assert.Equal((y, scale, alpha), (text.LocalPosition.Y, text.LocalScale.X, text.GetBehaviour<UiText>()!.Color.A));

        _host.Runtime.Clock.TimeScale = 1f;
        // The three paused seconds do not count. Scaled time reaches 0.2 + 0.35 = 0.55 seconds,
        // just past the text's 0.5, so it is gone.
        _host.StepSeconds(0.35);
        Assert.False(text.IsAlive);
    }

    [Fact]
    public void Clearing_during_a_fade_removes_the_texts_at_once_keeps_the_canvas_and_the_pending_tweens_do_nothing()
    {
        var first = FloatingTextManager.CreateFloatingText("5", Vector3.Zero);
        var second = FloatingTextManager.CreateFloatingText("10", new Vector3(1f, 1f, 0f));
        // Stops at 0.6 seconds, inside the fade, so that tweens are still pending when the texts
        // are cleared.
        _host.StepSeconds(0.6);

        FloatingTextManager.ClearTexts();

        Assert.False(first.IsAlive);
        Assert.False(second.IsAlive);
        Assert.True(_canvas.IsAlive);
        // Runs past the moment when the cleared texts would have ended. A tween still acting on a
        // removed text would show up as a child or as an error line.
        _host.StepSeconds(1);
        Assert.Empty(_canvas.Children);
        Assert.NotNull(_canvas.GetBehaviour<FloatingTextManager>());
        Assert.Empty(_log.Messages(LogChannel.Error));

        // Texts made afterwards still go under the canvas.
        Assert.Same(_canvas, FloatingTextManager.CreateFloatingText("5").Parent);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_text_shows_error(string? shown)
    {
        var text = FloatingTextManager.CreateFloatingText(shown);
        Assert.Equal("ERROR", text.GetBehaviour<UiText>()!.Text);
    }

    [Fact]
    public void The_repeating_mode_shows_its_text_once_a_second_until_stopped()
    {
        FloatingTextManager.ContinuousFloatingText("+1", Vector3.Zero);
        _host.StepSeconds(0.9);
        // The repeating mode waits a full second before its first text: nothing at 0.9 seconds,
        // one text at 1.05.
        Assert.Empty(_canvas.Children);
        _host.StepSeconds(0.15);
        var first = Assert.Single(_canvas.Children);
        _host.StepSeconds(1);
        Assert.NotSame(first, Assert.Single(_canvas.Children)); // each lives its one second

        FloatingTextManager.StopFloatingText();
        // Two seconds are enough for the last text to expire and for another to appear if the
        // repeat were still running.
        _host.StepSeconds(2);
        Assert.Empty(_canvas.Children);
        Assert.Equal((false, 0f), (FloatingTextManager.continuous, FloatingTextManager.timer));
    }

    [Fact]
    public void Without_a_font_file_the_text_is_made_without_a_font_after_one_error_line()
    {
        using var empty = new TempFolder("tumbra-no-fonts");
        // The static canvas reference is deliberately left unreset here, so it still points into
        // the disposed runtime when the new host makes a text. Dispose() disposes this host again,
        // so a TestHost must accept a second call.
        _host.Dispose();
        using var host = new TestHost(resourcesPath: empty.Path);

        var text = FloatingTextManager.CreateFloatingText("5", Vector3.Zero, timeOnScreen: 0.2f);

        Assert.Null(text.GetBehaviour<UiText>()!.Font);
        Assert.True(_log.Contains(LogChannel.Error, "ERROR: Could not load font 'Arial.ttf' from resources for floating text: 5"));
        Assert.Null(text.Parent); // the old runtime's canvas parents nothing
        host.StepSeconds(0.3);
        Assert.False(text.IsAlive);
    }

    /// <summary>
    /// The 540 × 960 screen is half the reference size on both axes, so the scale is 0.5 whatever
    /// the width-height match. The rectangle size is set before the manager is added, ready for its
    /// start; the rise is not set, so the 50 checked above comes from the manager itself.
    /// </summary>
    private static SceneObject Canvas()
    {
        var obj = new SceneObject("FloatingTextCanvas");
        var canvas = obj.AddBehaviour<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.MatchWidthOrHeight = 0.5f;
        obj.AddBehaviour(new FloatingTextManager { editorRectSize = new Vector2(120f, 120f), canvasTransform = obj });
        return obj;
    }
}

using System.Globalization;
using System.Numerics;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>
/// Clicks and keys sent through the virtual display's window system while no frame runs, so that the press and the
/// release both reach the window between two frames, as a touchpad's tap does.
/// </summary>
public sealed class QuickClickWindowTests
{
    [XdotoolFact]
    public void AClickBetweenTwoFramesIsAPressInOneFrameAndAReleaseInTheNextAlsoAfterAResize()
    {
        using var session = new WindowSession();
        Assert.True(session.Host.ReadsNativeInput, "the window's own events are not read here");
        var cameraObject = new SceneObject(session.Runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.LocalPosition = new Vector3(0f, 0f, -10f);
        cameraObject.AddBehaviour<Camera>().OrthographicSize = 4f;
        var left = Piece(session.Runtime, "left", new Vector2(-1.5f, 0f));
        var right = Piece(session.Runtime, "right", new Vector2(1.5f, 0f));
        var probe = new SceneObject(session.Runtime, "probe").AddBehaviour(new TapProbe([left, right]));
        var window = Xdotool.Run("search", "--name", "^Tumbra window test$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Assert.True(session.Host.RunFrames(5));

        // Five clicks, each sent whole while the loop stands still.
        for (var i = 0; i < 5; i++)
        {
            ClickAt(window, Camera.Main!.WorldToScreen(new Vector2(-1.5f, 0f)));
            Assert.True(session.Host.RunFrames(4));
        }

        Assert.Equal(5, probe.Presses.Count);
        Assert.Equal(5, probe.Releases);
        Assert.All(probe.Presses, p => Assert.Equal("left", p.Hit));
        Assert.All(probe.Presses, p => Assert.True(p.ReleasedLater, "press and release in one frame"));

        // Wider than tall now: the camera shows more to the sides, and the right piece moves on the screen.
        _ = Xdotool.Run("windowsize", window, "900", "700");
        Assert.True(session.Host.RunFrames(10));
        Assert.Equal((900, 700), (session.Runtime.Screen.Width, session.Runtime.Screen.Height));
        probe.Presses.Clear();
        var at = Camera.Main!.WorldToScreen(new Vector2(1.5f, 0f));
        ClickAt(window, at);
        Assert.True(session.Host.RunFrames(4));
        var press = Assert.Single(probe.Presses);
        Assert.Equal("right", press.Hit);
        Assert.InRange(Vector2.Distance(press.Screen, at), 0f, 1.5f);

        // Keys the same way: Escape pressed and let go between two frames is still the back key in one frame.
        _ = Xdotool.Run("key", "--window", window, "Escape");
        Thread.Sleep(60);
        Assert.True(session.Host.RunFrames(4));
        Assert.Equal(1, probe.BackPresses);
        Assert.False(session.Runtime.Input.IsKeyHeld(Key.Escape));
    }

    [XdotoolFact]
    public void TextTypedOnTheKeyboardReachesAFocusedInputFieldAlongsideTheClicks()
    {
        using var session = new WindowSession(width: 720, height: 1280);
        Assert.True(session.Host.ReadsNativeInput, "the window's own events are not read here");
        var canvas = WidgetGallery.Build(session.Runtime);
        var field = canvas.SceneObject.FindChild("InputField")!.GetBehaviour<UiInputField>()!;
        var window = Xdotool.Run("search", "--name", "^Tumbra window test$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Assert.True(session.Host.RunFrames(5));

        ClickAt(window, canvas.CanvasToScreen(UiRect.GetCanvasRect(field.SceneObject).Center));
        Assert.True(session.Host.RunFrames(4));
        Assert.True(field.IsFocused, "the click focuses the field");
        Xdotool.TypeWhileRunning(session.Host, window, "player@example.com 42");

        Assert.Equal("player@example.com 42", field.Text);
    }

    private static void ClickAt(string window, Vector2 screen)
    {
        _ = Xdotool.Run("mousemove", "--window", window, ((int)MathF.Round(screen.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(screen.Y)).ToString(CultureInfo.InvariantCulture));
        _ = Xdotool.Run("click", "1");

        // Both events are in the X server's hands; give them time to reach the window before the next frame.
        Thread.Sleep(60);
    }

    private static ShapeRenderer Piece(EngineRuntime runtime, string name, Vector2 at)
    {
        var o = new SceneObject(runtime, name);
        o.LocalPosition = new Vector3(at, 0f);
        var s = o.AddBehaviour<ShapeRenderer>();
        s.SetBox(1.2f, 1.2f);
        s.Color = Color.FromBytes(200, 80, 60);
        return s;
    }

    /// <summary>Records each press with the piece under it, and whether its release came in a later frame.</summary>
    private sealed class TapProbe(ShapeRenderer[] pieces) : Behaviour
    {
        private long _pressFrame = -1;

        public List<(string Hit, Vector2 Screen, bool ReleasedLater)> Presses { get; } = new();

        public int Releases { get; private set; }

        public int BackPresses { get; private set; }

        protected override void OnUpdate()
        {
            var input = Runtime.Input;
            if (input.PointerPressed)
            {
                var world = Camera.Main!.ScreenToWorld(input.PointerPosition);
                var hit = pieces.FirstOrDefault(p => p.ContainsWorldPoint(world))?.SceneObject.Name ?? "nothing";
                Presses.Add((hit, input.PointerPosition, false));
                _pressFrame = Runtime.Clock.FrameCount;
            }

            if (input.PointerReleased)
            {
                Releases++;
                if (Presses.Count > 0 && _pressFrame >= 0 && _pressFrame < Runtime.Clock.FrameCount)
                {
                    Presses[^1] = Presses[^1] with { ReleasedLater = true };
                }
            }

            if (input.BackPressed)
            {
                BackPresses++;
            }
        }
    }
}

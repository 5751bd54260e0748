/*
 * Drives the level editor through queued pointer and key input, first in a window hosted by the
 * test and then in a separate dotnet process. In the first test DragFromPalette places the pieces
 * one by one, and some are picked up again with Hold, changed with Key and put down with Let, so a
 * key press needs a held piece and a drag must end with none held. Input is only queued, so the
 * helpers also run the frames in which the editor acts on it. The second test judges the process
 * by what it leaves behind: exit code, screenshot, log and data folder.
 */
using System.Diagnostics;
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Bridge;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>The editing scene in a real window: a designer builds a small tower from the palette, drops it, and looks at the generated challenges.</summary>
public sealed class LevelEditorWindowTests
{
    [DisplayFact]
    public void A_tower_built_from_the_palette_with_turns_mirrors_sizes_and_a_deletion_falls_onto_the_floor_when_dropped()
    {
        using var session = new WindowSession();
        using var log = new LogCapture();
        // The bridge is reached through its type and not through the session, so its state could
        // outlive a window; it is reset before the scene is built and again at the end.
        EventBridge<LevelEditorEvent>.ResetForTests();
        var screen = LevelEditorScene.Build(session.Runtime);
        var editor = screen.editor!;
        Assert.True(session.Host.RunFrames(3));
        Pixels.Keep(session.Host.CaptureFrame(), "level-editor-start");

        var plank = DragFromPalette(session, screen, tab: 0, button: 0, new Vector2(0f, 0.5f));
        Hold(session, plank);
        // Four separate presses bring the held plank to the scale of (3, 1, 1) checked below.
        for (var i = 0; i < 4; i++)
        {
            Key(session, Tumbra.Engine.Key.Right);
        }

        Let(session);
        var tee = DragFromPalette(session, screen, tab: 0, button: 4, new Vector2(0f, 2f));
        var wedge = DragFromPalette(session, screen, tab: 0, button: 1, new Vector2(-2.75f, 4f));
        Hold(session, wedge);
        // All three keys act on the same held wedge, and the checks below read their sum: 90
        // degrees about z and a y scale of -0.5, whose minus sign is the mirroring.
        Key(session, Tumbra.Engine.Key.R);
        Key(session, Tumbra.Engine.Key.M);
        Key(session, Tumbra.Engine.Key.Up);
        Let(session);
        var wheel = DragFromPalette(session, screen, tab: 0, button: 2, new Vector2(3f, 5.5f));
        var arch = DragFromPalette(session, screen, tab: 0, button: 6, new Vector2(3f, 3.25f));
        Hold(session, wheel);
        Key(session, Tumbra.Engine.Key.D);
        Let(session);
        var target = DragFromPalette(session, screen, tab: 1, button: 0, new Vector2(0f, 3.5f));
        Assert.True(session.Host.RunFrames(2));

        // The list keeps the order of placing. The wheel was fourth, so its deletion must close
        // the gap between wedge and arch without moving the others.
        Assert.Equal(new[] { plank, tee, wedge, arch, target }, editor.pieces);
        Assert.True(wheel.SceneObject.IsDestroyed);
        Assert.Equal(new Vector3(3f, 1f, 1f), plank.SceneObject.LocalScale);
        Assert.Equal(new Vector3(0f, 0f, 90f), wedge.SceneObject.LocalEulerAngles);
        Assert.Equal(new Vector3(1f, -0.5f, 1f), wedge.SceneObject.LocalScale);
        Assert.Equal(new Vector3(-2.75f, 4f, 0f), wedge.SceneObject.Position);

        var camera = Camera.Main!;
        // Taken once, from the world point, so that the same pixel is read before and after the
        // drop.
        var wedgeOnScreen = camera.WorldToScreen(new Vector2(-2.75f, 4f));
        var placed = Pixels.Keep(session.Host.CaptureFrame(), "level-editor-placed");
        Assert.True(IsGrey(placed.GetPixel32((int)wedgeOnScreen.X, (int)wedgeOnScreen.Y)), "the wedge is drawn where it was placed");

        // The drop button, clicked: every piece falls; the tower stands on the floor, the wedge drops beside it.
        Click(session, screen.canvas!.CanvasToScreen(UiRect.GetCanvasRect(screen.dropImage!.SceneObject).Center));
        Assert.True(editor.IsGravityOn());
        // Both conditions are needed: the wedge is also slow before it starts to fall, and it is
        // also low while still falling.
        session.StepUntil(() => wedge.SceneObject.Position.Y < 1.2f && wedge.GetBehaviour<Tumbra.Physics.RigidBody2D>()!.Velocity.Length() < 0.05f, "the wedge to come to rest on the floor");
        Assert.True(session.Host.RunFrames(10));
        var dropped = Pixels.Keep(session.Host.CaptureFrame(), "level-editor-dropped");
        Assert.False(IsGrey(dropped.GetPixel32((int)wedgeOnScreen.X, (int)wedgeOnScreen.Y)), "the wedge is no longer where it was");
        // Plank and target were placed at heights 0.5 and 3.5, so these ranges leave a few tenths
        // for settling and fail if the tower topples.
        Assert.InRange(plank.SceneObject.Position.Y, 0.4f, 0.6f);
        Assert.InRange(target.SceneObject.Position.Y, 3.3f, 3.6f);

        // The generator's tab, and a new set of challenges.
        Click(session, screen.canvas.CanvasToScreen(UiRect.GetCanvasRect(screen.tabs[2].Button.SceneObject).Center));
        Assert.Contains("<b>99</b> generated", screen.challengeSummary!.Text, StringComparison.Ordinal);
        // Kept as a reference: the button must put a new collection in place, as refilling the old
        // one would fail the NotSame check.
        var first = screen.generator!.challenges;
        Click(session, screen.canvas.CanvasToScreen(UiRect.GetCanvasRect(screen.challengeSummary.SceneObject.Parent!.FindChild("GenerateButton")!).Center));
        Assert.NotSame(first, screen.generator.challenges);
        Pixels.Keep(session.Host.CaptureFrame(), "level-editor-challenges");
        Assert.Empty(log.Messages(LogChannel.Error));
        EventBridge<LevelEditorEvent>.ResetForTests();
    }

    [DisplayFact]
    public void The_executable_opens_the_editor_without_starting_a_service_with_its_switch()
    {
        using var dir = new TempFolder();
        var shot = dir.File("editor.png");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The wait for exit has no timeout, so the run has to end by itself; it is asked for 20
        // frames and a screenshot.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tumbra.dll"), "--dev-level-editor", "--data-dir", dir.File("data"), "--frames", "20", "--screenshot", shot })
        {
            info.ArgumentList.Add(arg);
        }

        using var app = Process.Start(info)!;
        // Output is read in the background while errors are read to their end. Reading one after
        // the other could block the process on a full pipe.
        var output = app.StandardOutput.ReadToEndAsync();
        var error = app.StandardError.ReadToEnd();
        app.WaitForExit();

        Assert.True(app.ExitCode == 0, "exit " + app.ExitCode + ": " + error);
        var picture = PixelImage.LoadPng(shot);
        Assert.True(Pixels.Near(picture.GetPixel32(10, 10), 0x0F, 0x17, 0x2A, 4), "the editor's top bar");
        Assert.True(Pixels.Near(picture.GetPixel32(picture.Width / 2, picture.Height - 20), 0xF8, 0xFA, 0xFC, 4), "the palette's page");
        var logText = File.ReadAllText(Path.Combine(dir.File("data"), "logs", "tumbra.log"));
        Assert.Equal(99, logText.Split('\n').Count(l => l.EndsWith(" False", StringComparison.Ordinal)));

        // No service of the game's start-up ran: no terms, no analytics files, no user id.
        Assert.DoesNotContain("[Vx]", logText, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(dir.File("data"), "velmor_analytics_*"));
        // The text itself is not checked; taking the result lets the read finish before the
        // process object is disposed.
        _ = output.Result;
    }

    /// <summary>
    /// Neighbouring channels may differ by 2, and red must reach 40 so that near-black does not
    /// count. (120, 121, 119) passes, while (15, 23, 42) fails on its first difference of 8. There
    /// is no upper bound, so white passes too.
    /// </summary>
    private static bool IsGrey((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - p.G) <= 2 && Math.Abs(p.G - p.B) <= 2 && p.R >= 40;

    /// <summary>Presses a palette button, drags the new piece to a world point a few frames at a time and lets go there.</summary>
    private static Piece DragFromPalette(WindowSession session, LevelEditorScreen screen, int tab, int button, Vector2 world)
    {
        var canvas = screen.canvas!;
        Click(session, canvas.CanvasToScreen(UiRect.GetCanvasRect(screen.tabs[tab].Button.SceneObject).Center));
        // The button argument is an index into the order in which this search finds the buttons
        // under the tab's page.
        var buttons = new List<PieceButton>();
        screen.tabs[tab].Content.GetBehavioursInChildren(buttons);
        var from = canvas.CanvasToScreen(UiRect.GetCanvasRect(buttons[button].SceneObject).Center);
        var to = Camera.Main!.WorldToScreen(world);
        var input = session.Runtime.Input;
        input.QueuePointerDown(from);
        Assert.True(session.Host.RunFrames(1));
        // Step 1 lies a sixth of the way along and step 6 exactly on the target, each with a frame
        // of its own, so the editor sees a movement and not a jump.
        for (var step = 1; step <= 6; step++)
        {
            input.QueuePointerMove(Vector2.Lerp(from, to, step / 6f));
            Assert.True(session.Host.RunFrames(1));
        }

        input.QueuePointerUp(to);
        Assert.True(session.Host.RunFrames(2));
        // The release must leave nothing held. The new piece is then read from the end of the
        // list, which relies on the editor appending it.
        Assert.Null(screen.editor!.piece);
        return screen.editor.pieces[^1];
    }

    /// <summary>
    /// Leaves the pointer pressed on the piece's centre, so a call to Let has to follow. The check
    /// catches a press that picked up another piece lying there.
    /// </summary>
    private static void Hold(WindowSession session, Piece piece)
    {
        var at = Camera.Main!.WorldToScreen(new Vector2(piece.SceneObject.Position.X, piece.SceneObject.Position.Y));
        session.Runtime.Input.QueuePointerDown(at);
        Assert.True(session.Host.RunFrames(2));
        Assert.Same(piece, LevelEditor.Instance!.piece);
    }

    /// <summary>
    /// Releases where the pointer already is, so the piece is put down without being moved.
    /// </summary>
    private static void Let(WindowSession session)
    {
        session.Runtime.Input.QueuePointerUp(session.Runtime.Input.PointerPosition);
        Assert.True(session.Host.RunFrames(2));
    }

    /// <summary>
    /// Down and up get a frame each, so repeated presses stay separate. The method's name hides the
    /// Key type in expressions, which is why callers write the type in full.
    /// </summary>
    private static void Key(WindowSession session, Key key)
    {
        session.Runtime.Input.QueueKeyDown(key);
        Assert.True(session.Host.RunFrames(1));
        session.Runtime.Input.QueueKeyUp(key);
        Assert.True(session.Host.RunFrames(1));
    }

    private static void Click(WindowSession session, Vector2 at)
    {
        session.Runtime.Input.QueuePointerDown(at);
        session.Runtime.Input.QueuePointerUp(at);
        Assert.True(session.Host.RunFrames(3));
    }
}

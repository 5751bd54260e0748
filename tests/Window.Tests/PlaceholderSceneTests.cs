/*
 * Runs the placeholder tower scene on a headless host and checks its rules, then checks the
 * program's command-line parser. xUnit makes a new instance of the class for each test, so the
 * constructor gives every case its own loaded scene with a tower at rest. Scene tests turn an
 * object's world position into a screen point, tap there, step a few frames and read the tower's
 * stack and removal count.
 */
using System.Numerics;
using Tumbra.App;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>The placeholder scene's rules, headless (no window needed).</summary>
public sealed class PlaceholderSceneTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly PlaceholderTower _tower;

    public PlaceholderSceneTests()
    {
        _host.Runtime.Scenes.Register(PlaceholderScene.Name, PlaceholderScene.Build);
        _host.Runtime.Scenes.Load(PlaceholderScene.Name);
        _host.Step();
        _tower = SceneObject.Find("Tower")!.GetBehaviour<PlaceholderTower>()!;
        // Tap points and height comparisons are taken from current positions, so the pieces must
        // be at rest first. The set-up fails if 900 frames are not enough.
        Assert.True(_host.Host.StepUntil(() => _tower.Stack.All(p => p.IsSettled), maxFrames: 900));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TappingAPieceRemovesItAndThePiecesAboveSettleLower()
    {
        var piece = _tower.Stack[2];
        // Both references are taken before the tap, because removing index 2 shifts the later
        // entries down by one.
        var above = _tower.Stack[3];
        var before = above.SceneObject.Position.Y;
        _host.Host.Tap(ScreenOf(piece.SceneObject));
        _host.StepFrames(2);

        Assert.False(piece.SceneObject.IsAlive);
        Assert.Equal(7, _tower.Stack.Count);
        Assert.NotNull(SceneObject.Find("Burst"));
        // Gives the pieces above time to start falling; if one still reported itself settled, the
        // wait below could end at once.
        _host.StepFrames(5);
        Assert.True(_host.Host.StepUntil(() => above.IsSettled, maxFrames: 900));
        // Y grows upwards. Half the removed piece's height is the margin, so a small wobble does
        // not count as falling into the gap.
        Assert.True(above.SceneObject.Position.Y < before - (piece.Height / 2f), "the piece above fell into the gap");
    }

    [Fact]
    public void TheTargetAndTheEmptySkyAreNotRemoved()
    {
        // The target is the last entry of the stack, at the opposite end from the lowest piece at
        // index 0.
        var target = _tower.Stack[^1];
        _host.Host.Tap(ScreenOf(target.SceneObject));
        _host.StepFrames(2);
        _host.Host.Tap(new Vector2(20f, 400f));
        _host.StepFrames(2);
        Assert.True(target.SceneObject.IsAlive);
        Assert.Equal(0, _tower.Removed);
    }

    [Fact]
    public void TheRebuildButtonTakesItsPressAndBuildsTheTowerAgain()
    {
        _host.Host.Tap(ScreenOf(_tower.Stack[1].SceneObject));
        _host.StepFrames(2);
        Assert.Equal(1, _tower.Removed);

        // The button's rectangle is in canvas units, so its centre goes through the canvas, not
        // the camera, to become a screen point.
        var button = SceneObject.Find("RebuildButton")!.GetBehaviour<UiButton>()!;
        var rect = button.GetCanvasRect();
        var canvas = button.SceneObject.GetBehaviourInParent<Canvas>()!;
        _host.Host.Tap(canvas.CanvasToScreen(rect.Center));
        _host.StepFrames(2);
        Assert.Equal(0, _tower.Removed);
        Assert.Equal(8, _tower.Stack.Count);
    }

    /// <summary>
    /// Options left out come back as null or false, and the results are compared by value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "5", "--screenshot", "a.png", "--data-dir", "d" }, 5, "a.png", "d", false)]
    [InlineData(new[] { "--help" }, null, null, null, true)]
    [InlineData(new string[0], null, null, null, false)]
    public void TheCommandLineIsRead(string[] args, int? frames, string? shot, string? dir, bool help)
    {
        Assert.True(ProgramArguments.TryParse(args, out var parsed, out _));
        Assert.Equal(new ProgramArguments(frames, shot, dir, help), parsed);
    }

    /// <summary>
    /// A value may be missing, below one, not a number, or another option's name, which is not
    /// accepted as a folder.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir", "--frames")]
    [InlineData("--fullscreen")]
    public void BadArgumentsAreRefusedWithAReason(params string[] args)
    {
        Assert.False(ProgramArguments.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// Reads the position at the time of the call, so a point for a moving object goes stale. Needs
    /// a main camera, and drops Z.
    /// </summary>
    private static Vector2 ScreenOf(SceneObject obj)
    {
        var p = obj.Position;
        return Camera.Main!.WorldToScreen(new Vector2(p.X, p.Y));
    }
}

using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Bridge;
using Xunit;

namespace Tumbra.Game.Tests.Core.Editor;

/// <summary>
/// A headless 540 × 960 screen with a main camera at the origin showing 120 pixels per unit (so screen and world
/// points convert exactly), a level editor with the shipped piece and target templates, a seeded random source and
/// a captured log. Pointer and keys go through the engine's input queue, a frame at a time.
/// </summary>
public abstract class EditorFixture : IDisposable
{
    protected EditorFixture(float scaleFactor = LevelEditor.DEFAULT_SCALE_FACTOR)
    {
        FreshState.All();
        RandomSource.Shared = new RandomSource(9105);
        Log = new LogCapture();
        Host = new TestHost();
        var cameraObject = new SceneObject(Host.Runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.LocalPosition = new Vector3(0f, 0f, -10f);
        Camera = cameraObject.AddBehaviour<Camera>();
        Camera.OrthographicSize = 4f;
        Editor = new SceneObject(Host.Runtime, "LevelEditor").AddBehaviour(new LevelEditor
        {
            scaleFactor = scaleFactor,
            pieceTemplates = Enumerable.Range(0, 7).Select(i => SceneTemplates.Load("Templates/piece" + i)).ToArray(),
            objectiveTemplates = [SceneTemplates.Load("Templates/target0"), SceneTemplates.Load("Templates/target1")],
        });
        Host.Step();
    }

    protected TestHost Host { get; }

    protected LogCapture Log { get; }

    protected Camera Camera { get; }

    protected LevelEditor Editor { get; }

    protected InputState Input => Host.Runtime.Input;

    protected IEnumerable<string> Lines => Log.Messages(LogChannel.Log);

    /// <summary>The screen pixel over a world point.</summary>
    protected Vector2 Screen(float x, float y) => Camera.WorldToScreen(new Vector2(x, y));

    /// <summary>Makes a piece as a palette button does: a new instance of piece template <paramref name="id"/> at the origin, announced on the bridge.</summary>
    protected Piece Generate(int id = 1)
    {
        var button = new SceneObject(Host.Runtime, "Button").AddBehaviour(new PieceButton { template = Editor.pieceTemplates[id] });
        button.OnPointerDown();
        return Editor.pieces[^1];
    }

    /// <summary>A piece placed at a world point and let go, as a drag from the palette leaves it.</summary>
    protected Piece Place(float x, float y, int id = 1)
    {
        // The press a palette button takes, then a drag to the point and the release there.
        var piece = Generate(id);
        Input.QueuePointerDown(Screen(x, y));
        Host.Step();
        Input.QueuePointerUp(Screen(x, y));
        Host.Step();
        Assert.Null(Editor.piece);
        return piece;
    }

    /// <summary>Presses the pointer on a placed piece and keeps it down: the piece is held.</summary>
    protected void Hold(Piece piece)
    {
        var at = piece.SceneObject.Position;
        Input.QueuePointerDown(Screen(at.X, at.Y));
        Host.Step();
        Assert.Same(piece, Editor.piece);
    }

    protected void Release()
    {
        Input.QueuePointerUp(Input.PointerPosition);
        Host.Step();
    }

    /// <summary>Presses and lets go of a key, one frame each.</summary>
    protected void Press(Key key)
    {
        Input.QueueKeyDown(key);
        Host.Step();
        Input.QueueKeyUp(key);
        Host.Step();
    }

    protected static void AssertNear(float expected, float actual, string what = "")
    {
        Assert.True(MathF.Abs(expected - actual) < 1e-4f, what + " expected " + expected + " but was " + actual);
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        FreshState.All();
        GC.SuppressFinalize(this);
    }
}

using System.Numerics;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>Presses on the running game's screens and pieces, and the pixels where a screen's element shows.</summary>
internal static class GameScreenInput
{
    // A press where the element shows, and the frames that handle it.
    public static void Click(WindowSession session, Behaviour element)
    {
        Assert.True(element.SceneObject.ActiveInHierarchy, element.SceneObject.Name + " is on show");
        var at = ScreenPoint(element, 0.5f);
        session.Runtime.Input.QueuePointerDown(at);
        session.Runtime.Input.QueuePointerUp(at);
        Assert.True(session.Host.RunFrames(3));
    }

    public static void ClickPieceUnderTarget(WindowSession session)
    {
        var target = Pools.core.targetEntity!;
        var at = target.view.sceneObject.Position;
        var piece = Pools.core.GetGroup(CoreMatcher.Clickable).GetEntities()
            .Where(p => p.hasView && p.view.sceneObject.Position.Y < at.Y && p.view.sceneObject.Position.Y > at.Y - 3)
            .OrderBy(p => MathF.Abs(p.view.sceneObject.Position.X - at.X))
            .First();
        var point = Camera.Main!.WorldToScreen(GameSession.PointOn(piece));
        session.Runtime.Input.QueuePointerDown(point);
        session.Runtime.Input.QueuePointerUp(point);
        Assert.True(session.Host.RunFrames(3));
    }

    // A point of the element's rectangle on the screen, along its width (0 left, 1 right) at its middle height.
    public static Vector2 ScreenPoint(Behaviour element, float along)
    {
        var rect = UiRect.GetCanvasRect(element.SceneObject);
        var canvas = element.SceneObject.GetBehaviourInParent<Canvas>()!;
        return canvas.CanvasToScreen(new Vector2(rect.X + (rect.Width * along), rect.Y + (rect.Height / 2f)));
    }

    public static (byte R, byte G, byte B, byte A) At(PixelImage shot, Behaviour element, float along)
    {
        var p = ScreenPoint(element, 0.5f + along);
        return shot.GetPixel32(Math.Clamp((int)p.X, 0, shot.Width - 1), Math.Clamp((int)p.Y, 0, shot.Height - 1));
    }

    public static int Brightness(PixelImage shot, int x, int y)
    {
        var (r, g, b, _) = shot.GetPixel32(x, y);
        return r + g + b;
    }
}

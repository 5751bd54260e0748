/*
 * Checks that a SceneTemplate puts the new root under its parent before running the build
 * callback, and that a callback that throws leaves no half-built child behind. A canvas with a
 * placed container serves as the parent, so both the canvas lookup and the resulting rectangle can
 * be checked.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Views;

public sealed class SceneTemplateTests : IDisposable
{
    private readonly TestHost _host = new(width: 1080, height: 1920);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AnInstanceUnderAParentIsBuiltInItsPlaceAndAFailedOneLeavesNothingThere()
    {
        var canvas = new SceneObject("Canvas").AddBehaviour<Canvas>();
        var container = new SceneObject("Buttons");
        container.SetParent(canvas.SceneObject, keepWorldPlacement: false);
        container.AddBehaviour<UiRect>().Place(new Vector2(0f, 0f), new Vector2(500f, 500f), new Vector2(100f, 100f));
        Canvas? seenCanvas = null;
        var template = new SceneTemplate("AgeButton", root =>
        {
            var rect = root.AddBehaviour<UiRect>();
            // Finding the canvas here works only if the root already hangs under the container.
            seenCanvas = rect.Canvas;
            rect.Place(new Vector2(0f, 1f), new Vector2(200f, 50f), Vector2.Zero);
            root.AddBehaviour<UiButton>();
        });

        var first = template.Instantiate(container);
        var second = template.Instantiate(container);
        Assert.Same(canvas, seenCanvas);
        Assert.Equal(new[] { first, second }, container.Children);
        // The container spans 100 to 600 on both axes. Anchoring at (0, 1) puts the button at x =
        // 100 and y = 600 - 50 = 550.
        Assert.Equal(new Rect(100, 550, 200, 50), UiRect.GetCanvasRect(first));

        var failing = new SceneTemplate("Broken", _ => throw new InvalidOperationException("no sprite"));
        Assert.Throws<InvalidOperationException>(() => failing.Instantiate(container));
        _host.Step();
        Assert.Equal(new[] { first, second }, container.Children);
    }
}

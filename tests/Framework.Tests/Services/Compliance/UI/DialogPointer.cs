using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;

namespace Tumbra.Framework.Tests.Services.Compliance.UI;

/// <summary>Presses on the compliance canvas as a player would: at an element's centre, or on a link of a label.</summary>
internal static class DialogPointer
{
    /// <summary>The screen point (pixels from the top left) at the centre of an element as drawn.</summary>
    public static Vector2 CentreOf(SceneObject obj)
    {
        var canvas = obj.GetBehaviourInParent<Canvas>() ?? throw new InvalidOperationException(obj.Name + " is on no canvas.");
        return canvas.CanvasToScreen(UiRect.GetCanvasRect(obj).Center);
    }

    /// <summary>Presses and releases at the element's centre, then steps two frames (the press, then the release).</summary>
    public static void Press(TestHost host, SceneObject obj) => Tap(host, CentreOf(obj));

    public static void Press(TestHost host, Behaviour element) => Press(host, element.SceneObject);

    public static void Tap(TestHost host, Vector2 at)
    {
        host.Host.Tap(at);
        host.StepFrames(2);
    }

    /// <summary>A screen point on the link <paramref name="id"/> of a label, found by scanning the label as drawn.</summary>
    public static Vector2 LinkPoint(UiText label, string id)
    {
        var canvas = label.UiRect.Canvas ?? throw new InvalidOperationException(label.SceneObject.Name + " is on no canvas.");
        var r = canvas.CanvasToScreen(label.GetCanvasRect());
        for (var y = r.Y + 1f; y < r.YMax; y += 2f)
        {
            for (var x = r.X + 1f; x < r.XMax; x += 2f)
            {
                if (label.FindLinkAt(new Vector2(x, y)) == id)
                {
                    return new Vector2(x, y);
                }
            }
        }

        throw new InvalidOperationException($"No link \"{id}\" is drawn in {label.SceneObject.Name}: {label.Text}");
    }

    /// <summary>Whether any link of the label is drawn with this id, and no other id.</summary>
    public static IReadOnlySet<string> LinkIds(UiText label)
    {
        var canvas = label.UiRect.Canvas!;
        var r = canvas.CanvasToScreen(label.GetCanvasRect());
        var ids = new HashSet<string>();
        for (var y = r.Y + 1f; y < r.YMax; y += 3f)
        {
            for (var x = r.X + 1f; x < r.XMax; x += 3f)
            {
                if (label.FindLinkAt(new Vector2(x, y)) is { } id)
                {
                    ids.Add(id);
                }
            }
        }

        return ids;
    }
}

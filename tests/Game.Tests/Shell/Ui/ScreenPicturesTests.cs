using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Ui;

/// <summary>A screen's pictures painted ahead on workers: every one under the screen, hidden parts too, and nothing of another screen.</summary>
public sealed class ScreenPicturesTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public async Task Every_picture_under_a_hidden_screen_is_painted_and_a_sibling_screens_are_left_alone()
    {
        // Sizes no screen uses, so nobody has painted these boxes yet.
        var canvas = new SceneObject("Screens");
        var screen = Child(canvas, "Screen");
        var shown = Image(Child(screen, "Shown"), ScreenStyle.RoundedBox(new Vector2(517f, 133f), 21f));
        var part = Child(screen, "HiddenPart");
        var hidden = Image(Child(part, "Ring"), ScreenStyle.RoundedBox(new Vector2(313f, 313f), 57f));
        var again = Image(Child(part, "SameBox"), shown.Sprite);
        var plain = Image(Child(screen, "Plain"), null);
        part.SetActive(false);
        screen.SetActive(false);
        var other = Image(Child(Child(canvas, "OtherScreen"), "Box"), ScreenStyle.RoundedBox(new Vector2(271f, 89f), 19f));
        ImageTexture[] mine = [Texture(shown), Texture(hidden)];
        Assert.All(mine, static t => Assert.False(t.IsPainted));

        await ScreenPictures.PaintAhead(screen).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.All(mine, static t => Assert.True(t.IsPainted));
        Assert.False(Texture(other).IsPainted);
        Assert.Same(shown.Sprite, again.Sprite);
        Assert.Null(plain.Sprite);

        // Nothing shown or hidden changed: the screen opens as it was built.
        Assert.False(screen.ActiveSelf);
        Assert.False(part.ActiveSelf);

        // A screen with nothing left to paint is done at once.
        Assert.True(ScreenPictures.PaintAhead(screen).IsCompleted);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    private static UiImage Image(SceneObject on, Sprite? sprite)
    {
        var image = on.AddBehaviour<UiImage>();
        image.Sprite = sprite;
        return image;
    }

    private static ImageTexture Texture(UiImage image) => (ImageTexture)image.Sprite!.Texture;
}

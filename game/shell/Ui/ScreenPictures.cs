using Tumbra.Engine;

/// <summary>Paints ahead, on workers, the pictures of a screen about to open, so that its first frame only hands them to the device.</summary>
public static class ScreenPictures
{
    /// <summary>
    /// Paints every picture not painted yet of the images under <paramref name="screen"/>, hidden ones too (a screen
    /// shows some of its parts only as it opens). Call it on the main thread once the screen is built; a frame that
    /// draws a picture still being painted waits for that one.
    /// </summary>
    public static Task PaintAhead(SceneObject screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var images = new List<UiImage>();
        screen.GetBehavioursInChildren(images, includeInactive: true);
        var textures = images.Select(static i => i.Sprite?.Texture).OfType<ImageTexture>().Where(static t => !t.IsPainted).Distinct().ToArray();
        return textures.Length == 0 ? Task.CompletedTask : Task.Run(() => Parallel.ForEach(textures, static t => t.PaintNow()));
    }
}

namespace Tumbra.Engine;

/// <summary>A canvas image: a sprite or texture tinted by its colour, or a plain rectangle of its colour.</summary>
public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>A texture shown when there is no sprite (a render texture, a share card).</summary>
    public Texture? Texture { get; set; }

    /// <summary>Keeps the picture's aspect inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The picture drawn, if any.</summary>
    public Texture? ShownTexture => Sprite?.Texture ?? Texture;

    /// <summary>
    /// Sizes the rectangle to the picture's pixels scaled to canvas units: a sprite made at the default 100 pixels per
    /// unit keeps its pixel size; one made denser comes out smaller. Without a picture nothing changes.
    /// </summary>
    public void SetNativeSize()
    {
        if (ShownTexture is not { Width: > 0, Height: > 0 } texture)
        {
            return;
        }

        var density = Sprite != null && Sprite.PixelsPerUnit > 0f ? Sprite.PixelsPerUnit / Sprite.DefaultPixelsPerUnit : 1f;
        var rect = UiRect;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new System.Numerics.Vector2(texture.Width / density, texture.Height / density);
    }
}

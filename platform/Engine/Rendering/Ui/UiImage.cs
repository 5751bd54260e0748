namespace Tumbra.Engine;

/// <summary>A canvas image: a sprite or texture tinted by its colour, or a plain rectangle of its colour.</summary>
public sealed class UiImage : UiGraphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>A texture shown when there is no sprite (a render texture, a share card).</summary>
    public Texture? Texture { get; set; }

    /// <summary>Keeps the picture's aspect inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The picture drawn, if any.</summary>
    public Texture? ShownTexture => Sprite?.Texture ?? Texture;

    /// <summary>Whether only a part of the image shows (a time bar, a progress bar), cut across its height or width.</summary>
    public UiImageFillMethod FillMethod { get; set; }

    /// <summary>Where a fill starts: 0 the bottom (vertical) or left (horizontal) edge, 1 the top or right edge.</summary>
    public int FillOrigin { get; set; }

    /// <summary>The share of the image a fill shows, 0 to 1 (a value outside is cut to that range, NaN counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The part of the image that shows, as fractions of its width and height measured from its top-left corner
    /// (left, top, right, bottom); the whole image without a fill.
    /// </summary>
    public (float Left, float Top, float Right, float Bottom) FilledPart()
    {
        var f = _fillAmount;
        return FillMethod switch
        {
            UiImageFillMethod.Vertical => FillOrigin == 1 ? (0f, 0f, 1f, f) : (0f, 1f - f, 1f, 1f),
            UiImageFillMethod.Horizontal => FillOrigin == 1 ? (1f - f, 0f, 1f, 1f) : (0f, 0f, f, 1f),
            _ => (0f, 0f, 1f, 1f),
        };
    }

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

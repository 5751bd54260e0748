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
}

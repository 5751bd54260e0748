using Tumbra.Engine;

/// <summary>Three stars, the first ones of a count yellow and the rest grey (the stars of a challenge level).</summary>
public sealed class StarController : Behaviour
{
    public static readonly Color YellowColor = new(1f, 0.58f, 0.01f, 1f);

    public static readonly Color GrayColor = new(0.85f, 0.85f, 0.85f, 1f);

    /// <summary>The three star images, set where the screen is laid out.</summary>
    public UiImage[] StarImages = [];

    /// <summary>Greys all three, then makes the first <paramref name="starCount"/> (0 to 3) yellow.</summary>
    public void SetStar(int starCount)
    {
        foreach (var image in StarImages)
        {
            if (image != null)
            {
                image.Color = GrayColor;
            }
        }

        for (var i = 0; i < Math.Min(starCount, StarImages.Length); i++)
        {
            if (StarImages[i] != null)
            {
                StarImages[i].Color = YellowColor;
            }
        }
    }
}

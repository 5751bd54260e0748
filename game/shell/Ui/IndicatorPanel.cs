using Tumbra.Engine;

/// <summary>The page dots under a pager: the current page's dot dark, the others light.</summary>
public sealed class IndicatorPanel : Behaviour
{
    public static readonly Color ActiveColor = new(116f / 255f, 121f / 255f, 134f / 255f, 1f);

    public static readonly Color InactiveColor = new(193f / 255f, 196f / 255f, 192f / 255f, 1f);

    /// <summary>One image per page, set where the screen is laid out.</summary>
    public UiImage[] indicatorImages = [];

    /// <summary>Lights the dot of page <paramref name="index"/>.</summary>
    public void SetIndicatorActive(int index)
    {
        for (var i = 0; i < indicatorImages.Length; i++)
        {
            if (indicatorImages[i] != null)
            {
                indicatorImages[i].Color = i == index ? ActiveColor : InactiveColor;
            }
        }
    }

    /// <summary>The same as <see cref="SetIndicatorActive"/>.</summary>
    public void SetIndicator(int index) => SetIndicatorActive(index);

    protected override void OnCreate() => SetIndicatorActive(1);
}

namespace Tumbra.ContentGen.Levels;

/// <summary>
/// What every segment promises the segments around it, so that any two can be stacked in either mirror type:
/// its pieces stay inside the band, its top is flat at y = 4 over the three pads, and it stands on those pads alone.
/// </summary>
public static class SegmentRules
{
    public const float Top = 4f;

    public const float HalfWidth = 3.5f;

    /// <summary>The stretches of the top, symmetric about x = 0, that are always flat at y = 4.</summary>
    public static readonly (float Left, float Right)[] Pads = [(-3.5f, -2.5f), (-0.75f, 0.75f), (2.5f, 3.5f)];
}

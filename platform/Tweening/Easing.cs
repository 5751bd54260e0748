/*
 * Turns a tween's linear progress into the eased fraction that its Apply uses to blend start and
 * end values. Evaluate settles both ends first, then picks a formula by ease; Linear and unlisted
 * values return the progress unchanged. It keeps no state, and results between the ends may pass
 * 1, so callers must not assume a 0 to 1 range.
 */
namespace Tumbra.Tweening;

/// <summary>The easing curves: progress from 0 to 1 in, eased progress out (0 at the start, 1 at the end).</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        // Returning exactly 1 makes the last step land on the end value; OutElastic's formula
        // alone would give about 1.0005 here.
        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - (Square((-2f * t) + 2f) / 2f);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Cube(1f - t);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (Cube((-2f * t) + 2f) / 2f);
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            // Peaks at about 1.1 near t = 0.58 before settling back to 1.
            case Ease.OutBack:
                {
                    const float c1 = 1.70158f;
                    const float c3 = c1 + 1f;
                    return 1f + (c3 * Cube(t - 1f)) + (c1 * Square(t - 1f));
                }

            case Ease.OutElastic:
                {
                    const float c4 = 2f * MathF.PI / 3f;
                    return (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * c4)) + 1f;
                }

            case Ease.OutBounce:
                return OutBounce(t);
            default:
                return t;
        }
    }

    /// <summary>
    /// Joins four parabolas of equal steepness, each shifted to its own low point. For t = 0.5 the
    /// second applies: t becomes about -0.045, giving 0.0156 + 0.75 = 0.766.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }

        if (t < 2f / d1)
        {
            t -= 1.5f / d1;
            return (n1 * t * t) + 0.75f;
        }

        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return (n1 * t * t) + 0.9375f;
        }

        t -= 2.625f / d1;
        return (n1 * t * t) + 0.984375f;
    }

    private static float Square(float x) => x * x;

    private static float Cube(float x) => x * x * x;
}

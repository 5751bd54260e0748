namespace Tumbra.Tweening;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,

    /// <summary>Overshoots a little past the end and settles back.</summary>
    OutBack,

    /// <summary>Springs past the end and wobbles into place.</summary>
    OutElastic,

    /// <summary>Bounces against the end value like a dropped ball.</summary>
    OutBounce,
}

namespace Tumbra.Engine;

/// <summary>Read access to the running runtime's clock, for code that has no runtime at hand.</summary>
public static class Time
{
    private static FrameClock Clock => EngineRuntime.Current.Clock;

    /// <inheritdoc cref="FrameClock.DeltaTime"/>
    public static float DeltaTime => Clock.DeltaTime;

    /// <inheritdoc cref="FrameClock.UnscaledDeltaTime"/>
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float FixedDeltaTime => FrameClock.FixedStep;

    /// <inheritdoc cref="FrameClock.Time"/>
    public static double Now => Clock.InFixedStep ? Clock.FixedTime : Clock.Time;

    /// <inheritdoc cref="FrameClock.UnscaledTime"/>
    public static double UnscaledNow => Clock.UnscaledTime;

    /// <inheritdoc cref="FrameClock.RealtimeSinceStartup"/>
    public static double RealtimeSinceStartup => Clock.RealtimeSinceStartup;

    /// <inheritdoc cref="FrameClock.FrameCount"/>
    public static long FrameCount => Clock.FrameCount;

    /// <inheritdoc cref="FrameClock.TimeScale"/>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}

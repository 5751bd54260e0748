namespace Tumbra.Engine;

/// <summary>Something a routine can yield to wait on. Yielding null waits one frame.</summary>
public abstract class RoutineWait
{
    /// <summary>The phase of the frame in which the wait is checked.</summary>
    internal virtual RoutinePhase Phase => RoutinePhase.Frame;

    /// <summary>True once the routine may go on; <paramref name="since"/> is when the routine yielded this wait.</summary>
    /// <remarks>Waits keep no state of their own, so one instance may be yielded by many routines.</remarks>
    internal abstract bool IsDone(FrameClock clock, in WaitStart since);
}

/// <summary>Waits for the given number of scaled seconds; stands still while the time scale is 0.</summary>
public sealed class WaitForSeconds : RoutineWait
{
    public WaitForSeconds(double seconds) => Seconds = seconds;

    public double Seconds { get; }

    internal override bool IsDone(FrameClock clock, in WaitStart since) => clock.Time + 1e-9 >= since.Time + Seconds;
}

/// <summary>Waits for the given number of real (unscaled) seconds; runs on while the time scale is 0.</summary>
public sealed class WaitForSecondsRealtime : RoutineWait
{
    public WaitForSecondsRealtime(double seconds) => Seconds = seconds;

    public double Seconds { get; }

    internal override bool IsDone(FrameClock clock, in WaitStart since) => clock.UnscaledTime + 1e-9 >= since.UnscaledTime + Seconds;
}

/// <summary>Waits until the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : RoutineWait
{
    public static readonly WaitForEndOfFrame Instance = new();

    internal override RoutinePhase Phase => RoutinePhase.EndOfFrame;

    internal override bool IsDone(FrameClock clock, in WaitStart since) => true;
}

/// <summary>Waits until after the next fixed step's physics.</summary>
public sealed class WaitForFixedStep : RoutineWait
{
    public static readonly WaitForFixedStep Instance = new();

    internal override RoutinePhase Phase => RoutinePhase.FixedStep;

    internal override bool IsDone(FrameClock clock, in WaitStart since) => true;
}

/// <summary>Waits until a condition holds; checked once a frame, from the next frame on.</summary>
public sealed class WaitUntil : RoutineWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    internal override bool IsDone(FrameClock clock, in WaitStart since) => _condition();
}

/// <summary>Waits while a condition holds; checked once a frame, from the next frame on.</summary>
public sealed class WaitWhile : RoutineWait
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    internal override bool IsDone(FrameClock clock, in WaitStart since) => !_condition();
}

internal enum RoutinePhase
{
    Frame = 0,
    EndOfFrame = 1,
    FixedStep = 2,
}

/// <summary>The clock readings at the moment a routine yielded a wait.</summary>
internal readonly record struct WaitStart(long Frame, double Time, double UnscaledTime);

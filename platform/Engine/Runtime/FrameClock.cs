namespace Tumbra.Engine;

/// <summary>The one clock of a runtime: frame deltas, time scale, the fixed-step accumulator and the counters.</summary>
/// <remarks>
/// Nothing else reads the wall clock. A host hands every frame its real delta; the clock turns it into scaled
/// and unscaled time and into a number of fixed steps of exactly <see cref="FixedDeltaTime"/>.
/// </remarks>
public sealed class FrameClock
{
    /// <summary>Length of one fixed (physics) step, in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>
    /// The longest frame the clock accepts. A stall (a debugger break, a slow disk) is cut to this, so one long frame
    /// runs at most ten fixed steps instead of dozens, and scaled time jumps by at most this much.
    /// </summary>
    public const double MaximumFrameDelta = 0.2;

    /// <summary>
    /// The longest frame the clock accepts in a frame that builds a newly loaded scene: the scene did not exist
    /// during the time before, so its first frame runs at most one fixed step rather than catching up on the load.
    /// </summary>
    public const double LoadFrameDelta = FixedStep;

    private double _accumulator;
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the fixed step inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, also when read inside a fixed step.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, not touched by the time scale (but cut after a stall).</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime => FixedStep;

    /// <summary>Scaled seconds since the runtime started, as of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Scaled time at the current fixed step (advances by exactly 0.02 per step).</summary>
    public double FixedTime { get; private set; }

    /// <summary>Unscaled seconds since the runtime started, as of the current frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds handed in by the host, uncut; what a stopwatch next to the game would show.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Frames begun so far; the first frame is frame 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>True while the runtime runs the fixed-step callbacks and the physics of one step.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// How far scaled time has gone past the last fixed step, as a share of a step (0 up to 1): where a picture drawn
    /// now stands between the last step and the next one.
    /// </summary>
    public float FixedStepFraction => (float)Math.Clamp(_accumulator / FixedStep, 0.0, 1.0);

    /// <summary>Speed of scaled time; 0 stops fixed steps and scaled waits, but not unscaled time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be 0 or more.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Starts a frame of <paramref name="realDelta"/> seconds, cut to <paramref name="maximumDelta"/>, and returns how many fixed steps it runs.</summary>
    internal int BeginFrame(double realDelta, double maximumDelta = MaximumFrameDelta)
    {
        if (double.IsNaN(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }

        RealtimeSinceStartup += realDelta;
        var delta = Math.Min(realDelta, maximumDelta);
        FrameCount++;
        UnscaledDeltaTime = (float)delta;
        UnscaledTime += delta;
        var scaled = delta * _timeScale;
        FrameDeltaTime = (float)scaled;
        Time += scaled;

        _accumulator += scaled;
        var steps = 0;
        // A tiny tolerance keeps 60 frames of 1/60 s at exactly 50 steps despite rounding.
        while (_accumulator + 1e-9 >= FixedStep)
        {
            _accumulator -= FixedStep;
            steps++;
        }

        if (_accumulator < 0)
        {
            _accumulator = 0;
        }

        return steps;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        FixedStepCount++;
        FixedTime += FixedStep;
    }

    internal void EndFixedStep() => InFixedStep = false;
}

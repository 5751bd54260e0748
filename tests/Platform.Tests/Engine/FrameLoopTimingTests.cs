/*
 * Pins down what the engine loop does within a frame and from frame to frame. Each test builds
 * scene objects on a fresh TestHost, advances it with Step, StepFrames or StepSeconds, then checks
 * a log or counter filled by the small behaviours at the end of the class. The cases cover
 * callback order, fixed steps and time scale, routine waits, failing callbacks, application events
 * and scene loading. Work done inside the call itself, such as creation or the first part of a
 * routine, is checked before any step.
 */
using System.Collections;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Engine;

public sealed class FrameLoopTimingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so host and log start fresh
    /// and Dispose ends the host afterwards.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void CreationWorkRunsInsideTheAddCallAndStartBeforeTheFirstCallbacks()
    {
        var obj = new SceneObject("a");
        obj.AddBehaviour(new Recorder("a", _log));
        Assert.Equal(new[] { "a.create", "a.enable" }, _log);

        // A frame of 0.02 seconds holds exactly one fixed step, so every callback shows up once.
        _host.Step(0.02);
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.fixed", "a.update", "a.late" }, _log);
    }

    [Fact]
    public void InactiveObjectsCreateTheirBehavioursAtFirstActivation()
    {
        var obj = new SceneObject("pooled");
        obj.SetActive(false);
        obj.AddBehaviour(new Recorder("p", _log));
        // A whole frame passes while the object is inactive, and not even the create callback may
        // run.
        _host.Step(0.02);
        Assert.Empty(_log);

        obj.SetActive(true);
        Assert.Equal(new[] { "p.create", "p.enable" }, _log);
        // Disabling takes effect inside the call, without waiting for a step.
        obj.SetActive(false);
        Assert.Equal("p.disable", _log[^1]);
    }

    public static TheoryData<string, string[]> OneFrameOrders => new()
    {
        {
            "a frame with one fixed step",
            new[] { "start", "message", "fixed", "hook", "fixed-routine", "update", "routine", "late", "render", "end-of-frame", "disable", "destroy" }
        },
    };

    [Theory]
    [MemberData(nameof(OneFrameOrders))]
    public void CallbacksOfOneFrameRunInTheDocumentedOrder(string frame, string[] expected)
    {
        _ = frame;
        var obj = new SceneObject("o");
        // Short drops the object prefix, so the entries match the bare words in the expected
        // order.
        var rec = obj.AddBehaviour(new Recorder("", _log) { Short = true });
        _host.Runtime.AddFixedStepHook(new Hook(_log));
        _host.Runtime.Renderer = new Renderer(_log);
        rec.StartRoutine(Waits(_log, WaitForFixedStep.Instance, "fixed-routine"));
        rec.StartRoutine(Waits(_log, null, "routine"));
        // Destroying the object from the last wait of the frame is what puts "disable" and
        // "destroy" at the end of the expected list.
        rec.StartRoutine(Waits(_log, WaitForEndOfFrame.Instance, "end-of-frame", () => obj.Destroy()));
        // Posting only queues the message: the log is cleared below, yet "message" is still
        // expected during the step.
        _host.Runtime.Messages.Post("o", nameof(Recorder.Note), "text");
        // Drops the create and enable entries written when the behaviour was added.
        _log.Clear();

        _host.Step(0.02);

        Assert.Equal(expected, _log);
    }

    [Fact]
    public void ADestroyedObjectIsReadableUntilTheEndOfItsFrame()
    {
        var victim = new SceneObject("victim");
        victim.AddBehaviour(new Recorder("v", _log));
        // The victim is added first, so its update has already run when the killer's update
        // destroys it. That is why "v.update" is in the log and a late update is not.
        var killer = new SceneObject("killer");
        bool? aliveAfterDestroy = null;
        string? nameAfterDestroy = null;
        killer.AddBehaviour(new Callback(() =>
        {
            if (!victim.IsDestroyRequested)
            {
                victim.Destroy();
                aliveAfterDestroy = victim.IsDestroyed;
                nameAfterDestroy = victim.Name;
            }
        }));
        _host.Step(0.02);

        // The variable is nullable, so this also fails if the killer's callback never ran and left
        // it null.
        Assert.False(aliveAfterDestroy);
        Assert.Equal("victim", nameAfterDestroy);
        Assert.True(victim.IsDestroyed);
        Assert.Null(SceneObject.Find("victim"));
        // Once destruction is asked for it gets no more callbacks; disable and destroy come at the end of the frame.
        Assert.Equal(new[] { "v.create", "v.enable", "v.start", "v.fixed", "v.update", "v.disable", "v.destroy" }, _log);
    }

    /// <summary>
    /// One second at 50 steps a second gives 50 and ten seconds give 500, with one step either way
    /// for rounding. At 30 fps some frames need two steps, and at 144 fps many have none.
    /// </summary>
    [Theory]
    [InlineData(60, 1.0, 49, 51)]
    [InlineData(30, 1.0, 49, 51)]
    [InlineData(144, 1.0, 49, 51)]
    [InlineData(60, 10.0, 499, 501)]
    public void FixedStepsRunFiftyTimesASecondAtAnyFrameRate(int fps, double seconds, int min, int max)
    {
        var counter = new SceneObject("c").AddBehaviour(new Counter());
        _host.StepFrames((int)Math.Round(fps * seconds), 1.0 / fps);
        Assert.InRange(counter.Fixed, min, max);
        Assert.InRange(_host.Runtime.Clock.FixedStepCount, min, max);
    }

    [Fact]
    public void AStallRunsAtMostTheCappedNumberOfFixedSteps()
    {
        var counter = new SceneObject("c").AddBehaviour(new Counter());
        _host.Step(5.0);
        // Rounding comes before the cast because a quotient slightly under a whole number would
        // otherwise lose a step.
        Assert.Equal((int)Math.Round(FrameClock.MaximumFrameDelta / FrameClock.FixedStep), counter.Fixed);
        // The cap limits the delta that drives the game, while the real time since startup still
        // counts all five seconds.
        Assert.Equal(5.0, _host.Runtime.Clock.RealtimeSinceStartup, 6);
        Assert.Equal(FrameClock.MaximumFrameDelta, _host.Runtime.Clock.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void TimeScaleZeroStopsFixedStepsAndScaledWaitsButNotRealWaits()
    {
        var counter = new SceneObject("c").AddBehaviour(new Counter());
        var scaledDone = false;
        var realDone = false;
        // Both waits last half a second and differ only in their clock, so the second spent at
        // scale zero separates them.
        counter.StartRoutine(After(new WaitForSeconds(0.5), () => scaledDone = true));
        counter.StartRoutine(After(new WaitForSecondsRealtime(0.5), () => realDone = true));

        _host.Runtime.Clock.TimeScale = 0f;
        _host.StepSeconds(1.0);
        Assert.Equal(0, counter.Fixed);
        Assert.False(scaledDone);
        Assert.True(realDone);
        Assert.Equal(0f, _host.Runtime.Clock.DeltaTime);
        Assert.True(_host.Runtime.Clock.UnscaledDeltaTime > 0f);

        _host.Runtime.Clock.TimeScale = 1f;
        // The scaled wait made no progress while time stood still, so it needs its full 0.5
        // seconds now. 0.6 / 0.02 gives about 30 fixed steps.
        _host.StepSeconds(0.6);
        Assert.True(scaledDone);
        Assert.InRange(counter.Fixed, 29, 31);
    }

    /// <summary>
    /// Each case holds a factory, so the wait is made inside the test body, once the host is
    /// running. At 60 fps a frame lasts about 0.0167 seconds, less than a step of 0.02, so the
    /// first fixed step falls in frame 2. Half a second takes 30 frames.
    /// </summary>
    public static TheoryData<string, Func<RoutineWait?>, int> WaitCases => new()
    {
        { "null waits for the next frame", () => null, 1 },
        { "half a scaled second at 60 fps", () => new WaitForSeconds(0.5), 30 },
        { "half a real second at 60 fps", () => new WaitForSecondsRealtime(0.5), 30 },
        { "end of frame is the same frame", () => WaitForEndOfFrame.Instance, 1 },
        { "a fixed step comes in the first frame with a step", () => WaitForFixedStep.Instance, 2 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void RoutineWaitsResumeInTheExpectedFrame(string name, Func<RoutineWait?> wait, int expectedFrame)
    {
        _ = name;
        var owner = new SceneObject("r").AddBehaviour(new Counter());
        // Starts at a value no frame can have, so a routine that never resumes fails the check.
        long resumedAt = -1;
        // The routine starts before frame 1 and runs up to its first wait inside the start call.
        owner.StartRoutine(After(wait(), () => resumedAt = _host.Runtime.Clock.FrameCount));
        // 40 frames outlast the longest expected wait of 30.
        _host.StepFrames(40, 1.0 / 60);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void RoutinesNestWaitForEachOtherAndStopWithTheirOwner()
    {
        var owner = new SceneObject("r").AddBehaviour(new Counter());
        var steps = new List<string>();
        IEnumerator Inner()
        {
            steps.Add("inner-1");
            yield return null;
            steps.Add("inner-2");
        }

        IEnumerator Outer()
        {
            steps.Add("outer-1");
            yield return Inner();
            steps.Add("outer-2");
            var flag = false;
            // The predicate flips the flag and returns the new value, so it is true the first time
            // it is asked.
            yield return new WaitUntil(() => flag = !flag);
            steps.Add("outer-3");
        }

        var r = owner.StartRoutine(Outer());
        // Starting a routine runs it up to its first real wait, and that includes the beginning of
        // a nested one.
        Assert.Equal(new[] { "outer-1", "inner-1" }, steps);
        _host.StepFrames(3);
        Assert.Equal(new[] { "outer-1", "inner-1", "inner-2", "outer-2", "outer-3" }, steps);
        Assert.False(r.IsRunning);

        var forever = owner.StartRoutine(Forever());
        var waiter = owner.StartRoutine(WaitFor(forever, steps));
        _host.StepFrames(2);
        // A stopped routine counts as finished for whoever waits on it. Without that the waiter
        // would hang, since Forever never ends by itself.
        owner.StopRoutine(forever);
        _host.StepFrames(2);
        Assert.Equal("waited", steps[^1]);

        var a = owner.StartRoutine(Forever());
        var b = owner.StartRoutine(Forever());
        // Destroying the scene object must stop the routines its behaviour started, though nobody
        // stops them directly.
        owner.SceneObject.Destroy();
        _host.Step();
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.False(waiter.IsRunning);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheLoopGoesOn()
    {
        using var logs = new LogCapture();
        var counter = new SceneObject("c").AddBehaviour(new Counter());
        // This behaviour throws in every frame. The counter was added earlier, so its three
        // updates show that later frames still run after a failure.
        new SceneObject("bad").AddBehaviour(new Callback(() => throw new InvalidOperationException("boom")));
        _host.StepFrames(3);
        Assert.Equal(3, counter.Updates);
        Assert.True(logs.Contains(LogChannel.Error, "'bad' failed in its Update callback: boom"));
    }

    [Fact]
    public void PauseFocusAndQuitReachBehavioursOncePerChange()
    {
        new SceneObject("o").AddBehaviour(new Recorder("o", _log));
        _host.Step();
        _log.Clear();
        // Pausing twice must reach the behaviour once, because only a change of state is reported.
        _host.Host.Pause();
        _host.Host.Pause();
        _host.Host.Resume();
        _host.Host.SetFocus(false);
        _host.Host.SetFocus(true);
        // Quit does its work inside the call: the quit, disable and destroy callbacks are expected
        // without another step.
        _host.Host.Quit();
        Assert.Equal(new[] { "o.pause:True", "o.pause:False", "o.focus:False", "o.focus:True", "o.quit", "o.disable", "o.destroy" }, _log);
    }

    [Fact]
    public void QuitRunsTheBeforeExitStepsAfterEveryCallbackThenSavesPreferences()
    {
        var prefs = _host.Runtime.Preferences;
        // The preference is written in the destroy callback, so it reaches the file only if saving
        // happens after the objects are gone.
        new SceneObject("o").AddBehaviour(new Callback(() => { }, onDestroy: () => prefs.SetInt("written-on-destroy", 1)));
        _host.Step();
        _host.Runtime.AddBeforeExitStep("last words", () => prefs.SetString("before-exit", "yes"));
        _host.Host.Quit();

        // A second store reads the same file, so the values must have been written to disk and not
        // just kept in memory.
        var reopened = new PreferenceStore(prefs.FilePath);
        Assert.Equal(1, reopened.GetInt("written-on-destroy"));
        Assert.Equal("yes", reopened.GetString("before-exit"));
    }

    [Fact]
    public void ScenesLoadInPlaceOrAdditivelyAndKeptObjectsSurvive()
    {
        _host.Runtime.Scenes.Register("A", _ => new SceneObject("in-a"));
        _host.Runtime.Scenes.Register("B", _ => new SceneObject("in-b"));
        var kept = new SceneObject("kept");
        kept.KeepAcrossSceneLoads();

        _host.Runtime.Scenes.Load("A");
        _host.Step();
        Assert.NotNull(SceneObject.Find("in-a"));
        // An additive load keeps the objects of scene A and leaves A as the active scene.
        var additive = _host.Runtime.Scenes.Load("B", additive: true);
        _host.Step();
        Assert.True(additive.IsDone);
        Assert.NotNull(SceneObject.Find("in-a"));
        Assert.NotNull(SceneObject.Find("in-b"));
        Assert.Equal("A", _host.Runtime.Scenes.ActiveScene.Name);

        // An in-place load clears what both earlier loads made. The "in-b" found afterwards comes
        // from the new load, and only the object marked as kept survives.
        _host.Runtime.Scenes.Load("B");
        _host.Step();
        Assert.Null(SceneObject.Find("in-a"));
        Assert.NotNull(SceneObject.Find("in-b"));
        Assert.Same(kept, SceneObject.Find("kept"));
    }

    private static IEnumerator After(RoutineWait? wait, Action then)
    {
        yield return wait;
        then();
    }

    /// <summary>
    /// The label is logged before the follow-up action runs, so anything that action causes appears
    /// after it.
    /// </summary>
    private static IEnumerator Waits(List<string> log, RoutineWait? wait, string label, Action? then = null)
    {
        yield return wait;
        log.Add(label);
        then?.Invoke();
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static IEnumerator WaitFor(Routine other, List<string> steps)
    {
        yield return other;
        steps.Add("waited");
    }

    /// <summary>
    /// Writes one log entry per callback, in call order. The log belongs to the test, so several
    /// recorders can share it and show their relative order.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        private readonly string _name;
        private readonly List<string> _log;

        public Recorder(string name, List<string> log)
        {
            _name = name;
            _log = log;
        }

        /// <summary>
        /// Settable only at construction, so it already holds when the create callback logs its
        /// entry.
        /// </summary>
        public bool Short { get; init; }

        private void Add(string what) => _log.Add(Short ? what : _name + "." + what);

        /// <summary>Receives messages by name.</summary>
        public void Note(string text) => Add("message");

        protected override void OnCreate() => Add("create");

        protected override void OnEnable() => Add("enable");

        protected override void OnStart() => Add("start");

        protected override void OnFixedUpdate() => Add("fixed");

        protected override void OnUpdate() => Add("update");

        protected override void OnLateUpdate() => Add("late");

        protected override void OnDisable() => Add("disable");

        protected override void OnDestroy() => Add("destroy");

        protected override void OnApplicationPause(bool paused) => Add("pause:" + paused);

        protected override void OnApplicationFocus(bool focused) => Add("focus:" + focused);

        protected override void OnApplicationQuit() => Add("quit");
    }

    private sealed class Counter : Behaviour
    {
        public int Fixed { get; private set; }

        public int Updates { get; private set; }

        protected override void OnFixedUpdate() => Fixed++;

        protected override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// Runs the given actions as callbacks. Exceptions are not caught here, so they reach the
    /// engine loop, which the failure test depends on.
    /// </summary>
    private sealed class Callback : Behaviour
    {
        private readonly Action _onUpdate;
        private readonly Action? _onDestroy;

        public Callback(Action onUpdate, Action? onDestroy = null)
        {
            _onUpdate = onUpdate;
            _onDestroy = onDestroy;
        }

        protected override void OnUpdate() => _onUpdate();

        protected override void OnDestroy() => _onDestroy?.Invoke();
    }

    private sealed class Hook(List<string> log) : IFixedStepHook
    {
        public void AfterFixedUpdate(EngineRuntime runtime) => log.Add("hook");
    }

    private sealed class Renderer(List<string> log) : IFrameRenderer
    {
        public void Render(EngineRuntime runtime) => log.Add("render");
    }
}

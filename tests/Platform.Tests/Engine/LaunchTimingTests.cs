/*
 * Checks the startup timing lines and the fixed-step limit on the first frame of a loaded scene.
 * LaunchStopwatch keeps static state, so tests that depend on what was already presented reset it
 * first, and Dispose resets it again. LogCapture collects the lines for the first tests, while the
 * presented mark test listens to the log event itself to see its order against drawing.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Engine;

/// <summary>What a start leaves for a person timing it: the stage lines of a development build, the presented lines, and the first frame of a loaded scene.</summary>
public sealed class LaunchTimingTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        LaunchStopwatch.ResetForTests();
        _log.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stage_lines_are_written_only_in_a_development_build(bool development)
    {
        LaunchStopwatch.StagesLogged = development;
        LaunchStopwatch.Stage("window open");

        // Filters by tag and stage name, so other log lines written meanwhile do not change the
        // count.
        var lines = _log.Messages(LogChannel.Log).Where(m => m.StartsWith(LaunchStopwatch.Tag + "window open: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(development ? 1 : 0, lines.Count);
        if (development)
        {
            // The second figure always carries a plus sign and may be negative after it, as in
            // "+-3 ms".
            Assert.Matches(@"^\[Startup\] window open: \d+ ms \(\+-?\d+ ms, frame \d+\)$", lines[0]);
        }
    }

    [Fact]
    public void Each_thing_is_said_presented_once_in_the_form_the_benchmark_reads()
    {
        LaunchStopwatch.ResetForTests();

        Assert.True(LaunchStopwatch.Presented("game scene"));
        // Repeating a name returns false and writes nothing, so the three calls leave two lines.
        Assert.False(LaunchStopwatch.Presented("game scene"));
        Assert.True(LaunchStopwatch.Presented("first frame"));

        var lines = _log.Messages(LogChannel.Log).Where(m => m.StartsWith(LaunchStopwatch.Tag, StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Matches(@"^\[Startup\] game scene presented after \d+ ms$", lines[0]);
    }

    [Fact]
    public void The_process_age_is_read_from_the_kernel_and_counts_the_time_before_Main()
    {
        var age = LaunchStopwatch.ProcessAgeMilliseconds();
        Assert.NotNull(age);
        Assert.True(age > 0, "a process that runs tests has run for a while: " + age);
        // The age is read before Start, so the elapsed time can only be at least as large if it
        // also counts the time before Start was called.
        Assert.True(LaunchStopwatch.Start() > 0);
        Assert.True(LaunchStopwatch.ElapsedMilliseconds >= age);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_presented_mark_writes_its_line_after_the_frame_is_drawn_and_only_where_frames_are_drawn(bool drawn, int lines)
    {
        LaunchStopwatch.ResetForTests();
        // Both the renderer and the log listener write to this list, which makes their relative
        // order visible.
        var order = new List<string>();
        if (drawn)
        {
            _host.Runtime.Renderer = new Renderer(order);
        }

        EngineLog.MessageLogged += OnLine;
        try
        {
            var obj = new SceneObject("mark");
            var afterwards = 0;
            obj.AddBehaviour(new PresentedMark { what = "test scene", afterwards = () => afterwards++ });
            _host.Step();
            _host.StepFrames(2);

            Assert.Equal(lines, order.Count(o => o == "line"));
            if (drawn)
            {
                // Three frames are drawn and the line appears once, after the first of them.
                Assert.Equal(["render", "line", "render", "render"], order);
            }

            // The follow-up action runs once and the mark removes itself even when nothing is
            // drawn. Only the line depends on a renderer.
            Assert.Equal(1, afterwards);
            Assert.Null(obj.GetBehaviour<PresentedMark>());
        }
        finally
        {
            // The event outlives the test, so a handler left attached would go on receiving lines
            // from later tests.
            EngineLog.MessageLogged -= OnLine;
        }

        void OnLine(LogChannel channel, string message)
        {
            if (message.StartsWith(LaunchStopwatch.Tag + "test scene presented", StringComparison.Ordinal))
            {
                order.Add("line");
            }
        }
    }

    /// <summary>
    /// With steps of 0.02 seconds, 0.04 gives two. A load lowers the count to at most one but does
    /// not force one: 0.01 is too short for a step and gives none.
    /// </summary>
    public static TheoryData<bool, double, int> FirstFrameSteps => new()
    {
        // A long frame before: without a load it catches up (ten steps at most), with a load it does not.
        { false, 0.5, 10 },
        { true, 0.5, 1 },
        { true, 0.2, 1 },
        { true, 0.01, 0 },
        { false, 0.04, 2 },
    };

    [Theory]
    [MemberData(nameof(FirstFrameSteps))]
    public void A_frame_that_builds_a_loaded_scene_runs_at_most_one_fixed_step(bool load, double delta, int steps)
    {
        var fixedSteps = 0;
        _host.Runtime.Scenes.Register("next", _ => new SceneObject("counter").AddBehaviour(new FixedCounter(() => fixedSteps++)));
        // Both counters add to the same variable, so the one outside the scene is destroyed before
        // the load and only the loaded scene's counter is measured.
        var before = new SceneObject("before").AddBehaviour(new FixedCounter(() => fixedSteps++));

        // Frames of exactly one step each, so no part of a step is left over.
        _host.Step(FrameClock.FixedStep);
        fixedSteps = 0;
        if (load)
        {
            before.SceneObject.Destroy();
            _host.Step(FrameClock.FixedStep);
            fixedSteps = 0;
            // The scene is only requested here. It is built in the measured step below, which is
            // the frame the limit applies to.
            _host.Runtime.Scenes.Load("next");
        }

        var realBefore = _host.Runtime.Clock.RealtimeSinceStartup;
        _host.Step(delta);

        Assert.Equal(steps, fixedSteps);
        // Limiting the fixed steps must not shorten real time, which still moves on by the full
        // delta.
        Assert.Equal(delta, _host.Runtime.Clock.RealtimeSinceStartup - realBefore, 9);
    }

    private sealed class FixedCounter(Action onStep) : Behaviour
    {
        protected override void OnFixedUpdate() => onStep();
    }

    private sealed class Renderer(List<string> order) : IFrameRenderer
    {
        public void Render(EngineRuntime runtime) => order.Add("render");
    }
}

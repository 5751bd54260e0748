/*
 * Checks SceneAttachment, a static entry to one hidden scene object that runs routines and passes
 * on pause and update calls. The object is made when first needed and made again once it is
 * destroyed, so callers do not hold on to it. A routine takes its first step inside the attach
 * call and one more per frame, which is what the expected counts are built from. The listener
 * tests cover double adding, removal during a notification and a listener that raises.
 */
using System.Collections;
using Tumbra.Engine;
using Velmora.Framework.Core.Routine;
using Velmora.Framework.Core.Scene;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class SceneAttachmentTests : EngineFrameworkTest
{
    [Fact]
    public void The_host_is_one_hidden_object_kept_across_scene_loads()
    {
        var first = SceneAttachment.GetInstance();
        Host.Runtime.Scenes.Register("Next", _ => { });
        Host.Runtime.Scenes.Load("Next");
        Host.Step();

        Assert.Same(first, SceneAttachment.GetInstance());
        Assert.Equal("_SceneAttachment", first.SceneObject.Name);
        Assert.True(first.SceneObject.IsHidden);
        Assert.Same(Host.Runtime.Scenes.PersistentScene, first.SceneObject.Scene);
    }

    [Fact]
    public void After_the_engine_destroyed_the_host_a_new_one_is_made_and_runs_routines()
    {
        var old = SceneAttachment.GetInstance();
        old.SceneObject.Destroy();
        // The step carries out the requested destruction, so this test covers a host that is gone,
        // not one still waiting to go.
        Host.Step();
        Assert.True(old.SceneObject.IsDestroyed);

        var ticks = 0;
        // Attached before GetInstance is called, so the attach call itself has to make the new
        // host.
        SceneAttachment.AttachRoutine(Ticker(() => ticks++));
        var renewed = SceneAttachment.GetInstance();
        Host.StepFrames(3);

        Assert.NotSame(old, renewed);
        Assert.Equal("_SceneAttachment", renewed.SceneObject.Name);
        Assert.False(renewed.SceneObject.IsDestroyed);
        Assert.Equal(4, ticks); // the first step runs inside the attach call
        // Finds exactly one object of that name, so the renewed host stands in place of the old
        // one and not beside it.
        Assert.Single(Host.Runtime.Scenes.PersistentScene.RootObjects, o => o.Name == "_SceneAttachment");
    }

    [Fact]
    public void A_host_waiting_for_its_destruction_is_replaced_at_once()
    {
        var old = SceneAttachment.GetInstance();
        old.SceneObject.Destroy();

        // No step has passed since Destroy, so the old object still awaits its end. A routine
        // attached to it would be lost with it; on the new host it ticks 1 + 2 = 3 times.
        var ticks = 0;
        SceneAttachment.AttachRoutine(Ticker(() => ticks++));
        Host.StepFrames(2);

        Assert.NotSame(old, SceneAttachment.GetInstance());
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Routines_can_be_killed_one_by_one_or_all_together()
    {
        var a = 0;
        var b = 0;
        var c = 0;
        var routineA = SceneAttachment.AttachRoutine(Ticker(() => a++));
        SceneAttachment.AttachRoutine(Ticker(() => b++));
        // The controller starts its routine on the same attachment object, as the check of Owner
        // at the end shows.
        var controller = new RoutineController();
        var routineC = controller.Start(Ticker(() => c++));
        Host.Step();

        SceneAttachment.KillRoutine(routineA);
        controller.Stop(routineC);
        Host.Step();
        SceneAttachment.KillAllRoutines();
        Host.Step();
        // Killing a null routine is accepted and does nothing, so callers need no check of their
        // own.
        SceneAttachment.KillRoutine(null);

        Assert.Equal((2, 3, 2), (a, b, c)); // each ran once inside its attach call, then once per frame until stopped
        Assert.False(routineA.IsRunning);
        Assert.Same(SceneAttachment.GetInstance(), routineC.Owner);
    }

    [Fact]
    public void Pause_listeners_hear_pause_and_resume_once_each_even_when_added_twice()
    {
        var heard = new List<bool>();
        Action<bool> listener = heard.Add;
        SceneAttachment.AddPauseListener(listener);
        SceneAttachment.AddPauseListener(listener);
        Host.Step();

        Host.Host.Pause();
        Host.Host.Resume();
        // One removal is enough after two adds, because the second add did not make a second
        // entry. The pause that follows is not heard.
        SceneAttachment.RemovePauseListener(listener);
        Host.Host.Pause();

        Assert.Equal(new[] { true, false }, heard);
    }

    [Fact]
    public void A_pause_listener_removed_during_a_notification_still_hears_it()
    {
        var heard = new List<string>();
        Action<bool> second = p => heard.Add("second " + p);
        SceneAttachment.AddPauseListener(p =>
        {
            heard.Add("first " + p);
            // The round in progress still calls "second"; the removal counts from the next one, so
            // the resume reaches the first listener alone. Removing it again during the resume has
            // no effect.
            SceneAttachment.RemovePauseListener(second);
        });
        SceneAttachment.AddPauseListener(second);

        Host.Host.Pause();
        Host.Host.Resume();

        Assert.Equal(new[] { "first True", "second True", "first False" }, heard);
    }

    [Fact]
    public void Update_listeners_run_every_frame_and_a_failure_ends_that_frames_calls()
    {
        var journal = new List<string>();
        var fail = true;
        Action first = () =>
        {
            journal.Add("first");
            if (fail)
            {
                fail = false;
                throw new InvalidOperationException("listener broke");
            }
        };
        SceneAttachment.AddUpdateListener(first);
        SceneAttachment.AddUpdateListener(first);
        SceneAttachment.AddUpdateListener(() => journal.Add("second"));

        Host.StepFrames(2);

        // Frame 1 gives "first" and then the failure, which skips "second". Frame 2 gives "first"
        // and "second". Had the double add counted, there would be a third "first".
        Assert.Equal(new[] { "first", "first", "second" }, journal);
        // The failure does not come out of StepFrames; it is logged under the attachment's name
        // and the next frame runs normally.
        Assert.True(Log.Contains(LogChannel.Error, "SceneAttachment"));

        SceneAttachment.RemoveUpdateListener(first);
        journal.Clear();
        Host.Step();
        Assert.Equal(new[] { "second" }, journal);
    }

    /// <summary>
    /// Ticks before it yields, which is why attaching alone counts once. It has no end of its own
    /// and runs until it is killed or its host goes.
    /// </summary>
    private static IEnumerator Ticker(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}

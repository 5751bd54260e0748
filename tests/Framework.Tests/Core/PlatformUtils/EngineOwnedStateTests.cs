/*
 * Checks that state reached through static members belongs to one TestHost and not to the process.
 * Each test runs a first host to the end of its using block, then makes a second one and looks at
 * the same static members again. One test compares object identity through Faces, one leaves
 * callbacks behind and then triggers them, and one binds the life cycle in the first host only.
 * The hosts must follow one another, because the static members answer for the one that is
 * running.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Bridge;
using Velmora.Framework.Core.EventSystem;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle.SortedEventSubscribers;
using Velmora.Framework.Core.PlatformUtils.FrameControlledTask;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Core.Services.Base;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

/// <summary>
/// The static faces of the dispatcher, the frame-paced task manager, the buses, the life cycle, the scene attachment
/// and the service locator answer for the engine that is running: a second engine starts with fresh ones, and
/// nothing the first one was given reaches the second.
/// </summary>
public sealed class EngineOwnedStateTests : FrameworkStateTest
{
    [Fact]
    public void A_new_engine_starts_with_its_own_dispatcher_tasks_attachment_and_locator()
    {
        // Declared outside the using block so the old objects stay referenced and can be compared
        // once their host is gone.
        object[] first;
        using (new TestHost())
        {
            first = Faces();
            Assert.Equal(first, Faces());
        }

        using var b = new TestHost();
        var second = Faces();
        for (var i = 0; i < first.Length; i++)
        {
            Assert.NotSame(first[i], second[i]);
        }

        Assert.Same(b.Runtime, SceneAttachment.GetInstance().SceneObject.Runtime);
    }

    [Fact]
    public void Work_queued_listeners_and_subscribers_of_a_finished_engine_never_reach_the_next_one()
    {
        var heard = new List<string>();
        using (new TestHost())
        {
            // No frame is stepped in this host, so the queued action and the task are both still
            // outstanding when it is disposed.
            ThreadDispatcher.GlobalInstance.Post(() => heard.Add("queued action"));
            FrameControlledTaskManager.GlobalInstance.Push("old", () =>
            {
                heard.Add("task");
                return FrameControlledTaskExecutionState.Retry;
            });
            EventDispatcher.AddEventListener("analytics_event_track", (_, _) => heard.Add("bus"));
            EventBridge<GameEvent>.AddListener(GameEvent.HOME_BUTTON_TRIGGERED, _ => heard.Add("bridge"));
            AppLifeCycleManager.OnPause += (_, _) => heard.Add("global pause");
            var subscriber = new SortedEventSubscriber(0, "old");
            subscriber.OnPause += (_, _) => heard.Add("subscriber pause");
            AppLifeCycleManager.RegisterSortedEventSubscriber(subscriber);
        }

        using var b = new TestHost();
        // With the default waits a task runs at steps 1 and 31, so 40 frames give a leftover task
        // two chances to show.
        b.StepFrames(40);
        EventDispatcher.DispatchEvent("analytics_event_track", new Dictionary<string, object>());
        EventBridge<GameEvent>.PublishEvent(GameEvent.HOME_BUTTON_TRIGGERED);
        b.Host.Pause();

        Assert.Empty(heard);
        Assert.Equal(0, EventDispatcher.EventListenerCountByType("analytics_event_track"));
        Assert.True(FrameControlledTaskManager.GlobalInstance.IsEmpty);
    }

    [Fact]
    public void Each_engine_binds_the_life_cycle_to_its_own_broadcaster_so_its_pause_reaches_the_handlers_given_in_it()
    {
        using (new TestHost())
        {
            AppLifeCycleManager.Initialize();
            Assert.True(AppLifeCycleManager.IsBound);
        }

        using var b = new TestHost();
        // Read before a handler is added: the binding made in the first host must not show here,
        // and the pause below is heard without a call to Initialize in this host.
        Assert.False(AppLifeCycleManager.IsBound);
        var paused = new List<bool>();
        AppLifeCycleManager.OnPauseStateChanged += (_, e) => paused.Add(e.IsPaused);
        b.Host.Pause();
        b.Host.Resume();

        Assert.Equal([true, false], paused);
    }

    /// <summary>
    /// The order is fixed because the callers compare two of these arrays index by index.
    /// </summary>
    private static object[] Faces() =>
    [
        ThreadDispatcher.GlobalInstance,
        FrameControlledTaskManager.GlobalInstance,
        SceneAttachment.GetInstance(),
        ServiceLocator.Instance,
        EventBridge<GameEvent>.GameDispatcher,
    ];
}

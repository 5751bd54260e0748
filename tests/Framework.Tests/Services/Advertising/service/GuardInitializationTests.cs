/*
 * Checks the zone that tells its owner, by callback and by task, whether ad initialisation
 * succeeded. It is tried on a service that is already initialised, on a fake whose reports are
 * raised by hand, and on a real boot awaited across frames. The first report settles both callback
 * and task, after which the zone must let go of its subscription.
 */
using System.Reflection;
using Tumbra.Engine;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.GuardZone;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Advertising.Service;

public sealed class GuardInitializationTests : ServiceTest
{
    [Fact]
    public async Task A_zone_made_after_initialisation_continues_before_it_is_returned_with_its_task_complete()
    {
        var service = Initialised();
        var calls = new List<bool>();
        IGuardInitialization? zone = null;

        // The local is still null while the zone is being created, so true is recorded only if the
        // callback runs with success before the method returns; a later callback would record
        // false.
        zone = service.CreateGuardInitializationZone(ok => calls.Add(ok && zone == null));

        Assert.Equal(new[] { true }, calls);
        Assert.True(zone.InitializationTask.IsCompletedSuccessfully);
        Assert.True(await zone.InitializationTask);
        Assert.True(zone.IsInitialized);
    }

    /// <summary>
    /// The two reports in a row always differ, so a zone that took the last one instead of the
    /// first would fail.
    /// </summary>
    public static TheoryData<bool[], bool> Reports => new()
    {
        { new[] { true, false }, true },
        { new[] { false, true }, false },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public async Task A_zone_made_before_continues_once_with_the_first_report(bool[] reports, bool expected)
    {
        var service = FakeService.Create();
        var calls = new List<bool>();

        var zone = new GuardInitialization(service, calls.Add);
        // The callback is optional; without one the task alone must carry the result.
        var zoneWithoutCallback = new GuardInitialization(service, null);
        foreach (var success in reports)
        {
            ((FakeService)(object)service).Report(success);
        }

        // A frame passes before anything is checked, so the callback is not required to run inside
        // Report.
        Host.Step();

        Assert.Equal(new[] { expected }, calls);
        Assert.True(zone.InitializationTask.IsCompleted);
        Assert.Equal(expected, await zone.InitializationTask);
        Assert.Equal(expected, await zoneWithoutCallback.InitializationTask);
        // Both zones had subscribed, so zero proves that each removed its handler.
        Assert.Equal(0, ((FakeService)(object)service).Listeners);
    }

    [Fact]
    public void A_zone_needs_a_service()
    {
        var error = Assert.Throws<ArgumentNullException>(() => new GuardInitialization(null!, null));
        Assert.Equal("service", error.ParamName);
    }

    [Fact]
    public void An_await_begun_before_the_report_resumes_on_the_main_thread_in_a_later_frame_after_the_report()
    {
        DeclareGameSlots();
        var service = Boot();
        var zone = service.CreateGuardInitializationZone(null);
        // Starts below any frame number, so a report that never came fails the comparison with
        // begun.
        long reportFrame = -1;
        service.OnSdkInitialized += (_, _) => reportFrame = Time.FrameCount;
        (int Thread, long Frame, bool Success)? resumed = null;

        var begun = Time.FrameCount;
        // Await runs up to its first unfinished await before returning, so a null result on the
        // next line shows that the task was still open.
        _ = Await(zone, value => resumed = value);
        Assert.Null(resumed);
        Assert.True(Host.Host.StepUntil(() => resumed != null, maxFrames: 40));

        Assert.Equal(Environment.CurrentManagedThreadId, resumed!.Value.Thread);
        Assert.True(resumed.Value.Success);
        Assert.True(reportFrame > begun);
        // Resuming in the same frame as the report is allowed; resuming before it is not.
        Assert.True(resumed.Value.Frame >= reportFrame, $"report in frame {reportFrame}, resumed in frame {resumed.Value.Frame}");
    }

    private static async Task Await(IGuardInitialization zone, Action<(int, long, bool)> onResumed)
    {
        var success = await zone.InitializationTask;
        onResumed((Environment.CurrentManagedThreadId, Time.FrameCount, success));
    }

    /// <summary>A service whose initialisation reports the test raises by hand.</summary>
    public class FakeService : DispatchProxy
    {
        private EventHandler<SdkInitializedEventArgs>? handlers;

        /// <summary>
        /// A delegate becomes null when its last handler is removed, which has to count as zero.
        /// </summary>
        public int Listeners => handlers?.GetInvocationList().Length ?? 0;

        public static IAdvertisingService Create() => DispatchProxy.Create<IAdvertisingService, FakeService>();

        public void Report(bool success) => handlers?.Invoke(this, new SdkInitializedEventArgs(success));

        /// <summary>
        /// Event subscriptions reach the proxy as calls to the add_ and remove_ accessors, and
        /// these keep the handler list. Other members only answer a default value.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            switch (targetMethod?.Name)
            {
                case "add_" + nameof(IAdvertising.OnSdkInitialized):
                    handlers += (EventHandler<SdkInitializedEventArgs>?)args![0];
                    return null;
                case "remove_" + nameof(IAdvertising.OnSdkInitialized):
                    handlers -= (EventHandler<SdkInitializedEventArgs>?)args![0];
                    return null;
            }

            // Reflection treats void as a value type, but it cannot be instantiated, so it is
            // excluded and answered with null like reference types.
            var returnType = targetMethod?.ReturnType;
            return returnType is { IsValueType: true } && returnType != typeof(void) ? Activator.CreateInstance(returnType) : null;
        }
    }
}

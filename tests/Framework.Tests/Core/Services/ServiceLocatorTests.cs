/*
 * Tests how ServiceLocator boots batches of services, injects their dependencies, answers waiting
 * callbacks and destroys what it started, and how ServiceDecorator moves a service's status. Probe
 * services write their life-cycle calls to a journal list, so the order of boot can be compared
 * exactly. The table of cases covers batch outcomes through one theory, and the separate facts
 * cover logging, lookups, asynchronous requests, nested loading and destruction. The locator is
 * reached through a static instance, and each test needs it empty at the start, because declaring
 * an interface twice throws.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Services.Base;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class ServiceLocatorTests : FrameworkStateTest
{
    private readonly LogCapture _log = new();

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Looks the instance up at each use, so no test works on a reference cached in a static field.
    /// </summary>
    private static ServiceLocator Locator => ServiceLocator.Instance;

    /// <summary>One case: batches loaded in turn (the last may fail), then what must hold.</summary>
    private sealed record BatchCase(
        Func<List<string>, List<(Type Key, IService Service)>[]> Batches,
        Type? Failure,
        int? Code,
        string? Message,
        Type[] Registered,
        string[] Journal);

    /// <summary>
    /// Pairs an instance with the interface it is declared under. Nothing checks that the instance
    /// implements T, which lets a case declare a Gamma as IBeta and expect 60400016.
    /// </summary>
    private static (Type, IService) E<T>(IService service) => (typeof(T), service);

    /// <summary>
    /// Each case builds its probes through a function, so every run gets new instances writing to
    /// its own journal. Registered lists the keys that must end up started; any other declared key
    /// must be absent. A null Code or Message skips that check. In the case where Gamma fails one
    /// awake, the journal holds Gamma.Awake twice: first from Gamma's own turn, which fails, then
    /// from Beta's turn, which needs it and retries. With failures without end, that second attempt
    /// fails too and ends the batch, so Alpha, next in line, never appears.
    /// </summary>
    private static readonly Dictionary<string, BatchCase> Cases = new()
    {
        ["a dependency later in the batch boots first"] = new(
            j => [[E<IBeta>(new Beta(j)), E<IGamma>(new Gamma(j))]],
            null, null, null,
            [typeof(IBeta), typeof(IGamma)],
            ["Gamma.Awake", "Gamma.Start", "Beta.Awake", "Beta.Start"]),

        ["slots are filled in declaration order"] = new(
            j => [[E<IDelta>(new Delta(j)), E<IAlpha>(new Alpha(j)), E<IGamma>(new Gamma(j))]],
            null, null, null,
            [typeof(IDelta), typeof(IAlpha), typeof(IGamma)],
            ["Gamma.Awake", "Gamma.Start", "Alpha.Awake", "Alpha.Start", "Delta.Awake", "Delta.Start"]),

        ["a failing awake is left out and the batch goes on"] = new(
            j => [[E<IAlpha>(new Alpha(j, failingAwakes: int.MaxValue)), E<IGamma>(new Gamma(j))]],
            null, null, null,
            [typeof(IGamma)],
            ["Alpha.Awake", "Gamma.Awake", "Gamma.Start"]),

        ["a failing start is left out and the batch goes on"] = new(
            j => [[E<IAlpha>(new Alpha(j, failStart: true)), E<IGamma>(new Gamma(j))]],
            null, null, null,
            [typeof(IGamma)],
            ["Alpha.Awake", "Alpha.Start", "Gamma.Awake", "Gamma.Start"]),

        ["a failed dependency is tried once more and may succeed"] = new(
            j => [[E<IGamma>(new Gamma(j, failingAwakes: 1)), E<IBeta>(new Beta(j))]],
            null, null, null,
            [typeof(IGamma), typeof(IBeta)],
            ["Gamma.Awake", "Gamma.Awake", "Gamma.Start", "Beta.Awake", "Beta.Start"]),

        ["a dependency that fails twice ends the batch with 60400003"] = new(
            j => [[E<IGamma>(new Gamma(j, failingAwakes: int.MaxValue)), E<IBeta>(new Beta(j)), E<IAlpha>(new Alpha(j))]],
            typeof(VxException), 60400003, "[60400003] Somebody is trying to access \"" + typeof(IGamma).FullName
                + "\" but service key not found or service is not ready yet. [source:" + typeof(IGamma).FullName + "]",
            [],
            ["Gamma.Awake", "Gamma.Awake"]),

        ["a service failed in an earlier batch is retried by a later dependent"] = new(
            j => [[E<IGamma>(new Gamma(j, failingAwakes: int.MaxValue)), E<IAlpha>(new Alpha(j))], [E<IBeta>(new Beta(j))]],
            typeof(VxException), 60400003, null,
            [typeof(IAlpha)],
            ["Gamma.Awake", "Alpha.Awake", "Alpha.Start", "Gamma.Awake"]),

        ["a dependency of an earlier batch is injected"] = new(
            j => [[E<IGamma>(new Gamma(j))], [E<IBeta>(new Beta(j))]],
            null, null, null,
            [typeof(IGamma), typeof(IBeta)],
            ["Gamma.Awake", "Gamma.Start", "Beta.Awake", "Beta.Start"]),

        ["two services depending on each other are a cycle"] = new(
            j => [[E<ICycleX>(new CycleX(j)), E<ICycleY>(new CycleY(j))]],
            typeof(VxException), 60400015, "[60400015] Circular dependency found between " + typeof(CycleY).FullName + " and " + typeof(ICycleX).FullName,
            [],
            []),

        ["a service depending on its own interface is a cycle"] = new(
            j => [[E<ISelfish>(new Selfish(j))]],
            typeof(VxException), 60400015, "[60400015] Circular dependency found between " + typeof(Selfish).FullName + " and " + typeof(ISelfish).FullName,
            [],
            []),

        ["an interrupted chain keeps its marks, so a later batch meets a cycle"] = new(
            j => [[E<ICycleX>(new CycleX(j)), E<ICycleY>(new CycleY(j))], [E<IChained>(new Chained(j))]],
            typeof(VxException), 60400015, "[60400015] Circular dependency found between " + typeof(Chained).FullName + " and " + typeof(ICycleX).FullName,
            [],
            []),

        ["a dependency no batch declares is 60400004"] = new(
            j => [[E<IAlpha>(new Alpha(j)), E<ILonely>(new Lonely(j)), E<IGamma>(new Gamma(j))]],
            typeof(VxException), 60400004,
            "[60400004] Service has dependency to \"" + typeof(IUndeclared).FullName + "\" but cannot dependent service is null or not initialized. [source:" + typeof(Lonely).FullName + "]",
            [typeof(IAlpha)],
            ["Alpha.Awake", "Alpha.Start"]),

        ["an instance that is not of its interface is 60400016"] = new(
            j => [[E<IAlpha>(new Alpha(j)), E<IBeta>(new Gamma(j))]],
            typeof(VxException), 60400016, "[60400016] Invalid interface declared for Service, " + typeof(Gamma).FullName + " (" + typeof(Gamma).FullName + ")",
            [typeof(IAlpha)],
            ["Alpha.Awake", "Alpha.Start"]),

        ["a key that is no service interface is 60400016"] = new(
            j => [[(typeof(AbstractService), new Alpha(j))]],
            typeof(VxException), 60400016, "[60400016] Invalid interface declared for Service, " + typeof(Alpha).FullName + " (" + typeof(Alpha).FullName + ")",
            [],
            []),

        ["a service without the service base is 60400016"] = new(
            _ => [[E<IPlain>(new PlainService())]],
            typeof(VxException), 60400016, "[60400016] Service '" + typeof(PlainService).FullName + "' is not extending from AbstractService",
            [],
            []),

        ["an interface declared by an earlier batch fails the next before it boots"] = new(
            j => [[E<IAlpha>(new Alpha(j))], [E<IGamma>(new Gamma(j)), E<IAlpha>(new Alpha(j))]],
            typeof(ArgumentException), null, null,
            [typeof(IAlpha)],
            ["Alpha.Awake", "Alpha.Start"]),
    };

    /// <summary>
    /// Hands over only the names, and the test looks the case up again; the records hold delegates,
    /// which xUnit cannot serialize as theory data.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Loads a case's batches in order, then compares the last batch's failure, the complete
    /// journal and the state of each declared key with the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Batches_boot_inject_and_fail_as_declared(string name)
    {
        var scenario = Cases[name];
        var journal = new List<string>();
        // Creates the probes of all batches before the first load. They share one journal, so a
        // retry in a later batch appears after the earlier batch's entries.
        var batches = scenario.Batches(journal);

        // Every batch is loaded, as the start-up would go on after a failed one; the case judges the last batch.
        Exception? failure = null;
        foreach (var batch in batches)
        {
            // Clears the failure of the batch before. In the interrupted chain case the first
            // batch throws for CycleY and ICycleX, yet the expected message is the second one's,
            // naming Chained.
            failure = null;
            try
            {
                // The assertion is inside the try, so a false result from the last batch is caught
                // as well and then fails the checks below, being neither null nor of an expected
                // type.
                Assert.True(Locator.LoadServices(batch.Select(e => new KeyValuePair<Type, IService>(e.Key, e.Service))));
            }
            catch (Exception e)
            {
                failure = e;
            }
        }

        if (scenario.Failure == null)
        {
            Assert.Null(failure);
        }
        else
        {
            Assert.NotNull(failure);
            // IsType demands the exact type, so an exception derived from the expected one does
            // not pass.
            Assert.IsType(scenario.Failure, failure);
            if (scenario.Code is int code)
            {
                // The cast holds because a case gives a Code only where its Failure is
                // VxException; the ArgumentException case leaves it null.
                Assert.Equal(code, ((VxException)failure).ErrorCode);
            }

            if (scenario.Message != null)
            {
                Assert.Equal(scenario.Message, failure.Message);
            }
        }

        // Compares order and length, so an extra retry or a service booted after the batch should
        // have ended fails the case.
        Assert.Equal(scenario.Journal, journal);
        // Distinct is needed because one case declares IAlpha in two batches. Keys of failed
        // services are included, so their absence is checked too.
        var declared = batches.SelectMany(b => b).Select(e => e.Key).Distinct();
        foreach (var key in declared)
        {
            Assert.Equal(scenario.Registered.Contains(key), Locator.HasService(key));
            // A service that failed to boot is reported as NotStarted by the locator, just like
            // one whose turn never came.
            Assert.Equal(scenario.Registered.Contains(key) ? ServiceStatus.Started : ServiceStatus.NotStarted, Locator.GetServiceStatus(key));
        }
    }

    [Fact]
    public void Injected_slots_hold_the_registered_services_and_the_boot_is_logged_in_order()
    {
        // Comes before the load, since the boot lines compared below are at the [I] level.
        LogEverything();
        var journal = new List<string>();
        var beta = new Beta(journal);
        var gamma = new Gamma(journal);

        // Beta is listed first, so Gamma's lines can only lead the log if the dependency was
        // booted ahead of its dependent.
        Locator.LoadServices(new Dictionary<Type, IService> { { typeof(IBeta), beta }, { typeof(IGamma), gamma } });

        Assert.Same(gamma, beta.gamma);
        Assert.Same(gamma, Locator.GetService<IGamma>());
        const string category = "[Velmora.Framework.Core.Services.Base.ServiceLocator] ";
        // Cuts each message after the category, leaving the text alone to compare; the level
        // prefix is checked separately at the end. The awake and started lines name the interface,
        // while the injection line names the concrete classes.
        var lines = _log.Entries.Select(e => e.Message[(e.Message.IndexOf(category, StringComparison.Ordinal) + category.Length)..]).ToArray();
        Assert.Equal(
            new[]
            {
                "Service '" + typeof(IGamma).FullName + "' is awake!",
                "Service '" + typeof(IGamma).FullName + "' is started!",
                "Injecting service \"" + typeof(Gamma).FullName + "\" as dependency to \"" + typeof(Beta).FullName + "\"",
                "Service '" + typeof(IBeta).FullName + "' is awake!",
                "Service '" + typeof(IBeta).FullName + "' is started!",
                "Loading services completed successfully!",
            },
            lines);
        Assert.All(_log.Entries, e => Assert.StartsWith("[Vx] [I] [", e.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_boot_failure_is_one_error_line_with_the_failure_attached()
    {
        var alpha = new Alpha(new List<string>(), failStart: true);

        // The result is true although the only service failed: a failing start is logged and left
        // out, and does not fail the batch.
        Assert.True(Locator.LoadServices(new Dictionary<Type, IService> { { typeof(IAlpha), alpha } }));

        // One failure gives two entries, a line on the error channel naming the class and the
        // thrown exception on its own channel.
        Assert.EndsWith("] Unable to initialize service " + typeof(Alpha).FullName, Assert.Single(_log.Messages(LogChannel.Error)), StringComparison.Ordinal);
        Assert.Contains("Alpha cannot start", Assert.Single(_log.Messages(LogChannel.Exception)), StringComparison.Ordinal);
        // The instance keeps the status it had when Start threw, whereas the locator, which did
        // not register it, answers NotStarted for the key.
        Assert.Equal(ServiceStatus.Starting, alpha.Status);
        Assert.Equal(ServiceStatus.NotStarted, Locator.GetServiceStatus(typeof(IAlpha)));
        Assert.False(Locator.IsServiceStarted(typeof(IAlpha)));
    }

    [Fact]
    public void An_unknown_service_is_silent_for_HasService_and_one_error_for_GetService()
    {
        Assert.False(Locator.HasService<IAlpha>());
        Assert.False(Locator.HasService(null));
        // Asserted before GetService is called, so the single entry expected later can only come
        // from that call.
        Assert.Empty(_log.Entries);

        var failure = Assert.Throws<VxException>(() => Locator.GetService<IAlpha>());

        var expected = "[60400003] Somebody is trying to access \"" + typeof(IAlpha).FullName + "\" but service key not found or service is not ready yet. [source:" + typeof(IAlpha).FullName + "]";
        Assert.Equal(60400003, failure.ErrorCode);
        Assert.Equal(expected, failure.Message);
        Assert.EndsWith("] " + expected, Assert.Single(_log.Entries).Message, StringComparison.Ordinal);

        // A null key fails with the same code, with fixed words in place of the type name and the
        // source.
        var absent = Assert.Throws<VxException>(() => Locator.GetService(null));
        Assert.Equal("[60400003] Somebody is trying to access \"UNKNOWN\" but service key not found or service is not ready yet. [source:undefined_source]", absent.Message);
    }

    [Fact]
    public void The_post_load_callback_gives_the_result_and_booted_turns_true_after_the_first_batch()
    {
        LogEverything();
        Assert.False(Locator.IsBooted);

        // Alpha boots without trouble, so the false result comes from the post-load callback
        // alone.
        var result = Locator.LoadServices(new Dictionary<Type, IService> { { typeof(IAlpha), new Alpha(new List<string>()) } }, () => false);

        Assert.False(result);
        // IsBooted says that a first batch has been gone through, not that it succeeded.
        Assert.True(Locator.IsBooted);
        Assert.EndsWith("] Loading services failed!", _log.Entries[^1].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void GetServiceAsync_calls_back_at_once_for_a_started_service()
    {
        var journal = new List<string>();
        Locator.LoadServices(new Dictionary<Type, IService> { { typeof(IAlpha), new Alpha(journal) } });
        var calls = new List<IService>();

        Locator.GetServiceAsync<IAlpha>(calls.Add);

        // No further batch was loaded before this check, so the callback must have run inside
        // GetServiceAsync.
        Assert.Same(Locator.GetService<IAlpha>(), Assert.Single(calls));
        // Loads another batch to show that the callback was not also left waiting for the next one
        // to end.
        Locator.LoadServices(new Dictionary<Type, IService> { { typeof(IGamma), new Gamma(journal) } });
        Assert.Single(calls);
    }

    [Fact]
    public void GetServiceAsync_calls_back_once_at_the_end_of_the_batch_that_starts_the_service()
    {
        LogEverything();
        var journal = new List<string>();
        var order = new List<string>();
        // Asks for IGamma before any batch declares it; the request is kept, not refused.
        Locator.GetServiceAsync<IGamma>(s => order.Add("callback:" + s.GetType().Name));

        // A batch that does not start IGamma must leave the request waiting.
        Locator.LoadServices(new Dictionary<Type, IService> { { typeof(IAlpha), new Alpha(journal) } });
        Assert.Empty(order);

        // The first batch logged the same summary text, so without clearing, the search below
        // would find that older line.
        _log.Clear();
        Locator.LoadServices(
            new Dictionary<Type, IService> { { typeof(IGamma), new Gamma(journal) } },
            () =>
            {
                order.Add("post-load");
                return true;
            });
        // Runs after LoadServices has returned, so this entry is last by construction; it tells
        // whether this batch logged its summary. The order that is really tested is post-load
        // before the waiting callback.
        order.Add(_log.Entries.Any(e => e.Message.EndsWith("Loading services completed successfully!", StringComparison.Ordinal)) ? "summary seen" : "no summary");

        // A further batch would add a second callback entry if the answered request were still
        // kept.
        Locator.LoadServices(new Dictionary<Type, IService> { { typeof(IBeta), new Beta(journal) } });

        Assert.Equal(new[] { "post-load", "callback:Gamma", "summary seen" }, order);
    }

    [Fact]
    public void A_failing_waiting_callback_is_logged_and_the_others_still_run()
    {
        var calls = new List<string>();
        // The throwing callback is registered first, so the second one only runs if the exception
        // is caught for each callback separately.
        Locator.GetServiceAsync<IAlpha>(_ => throw new InvalidOperationException("listener broke"));
        Locator.GetServiceAsync<IAlpha>(_ => calls.Add("second"));

        Locator.LoadServices(new Dictionary<Type, IService> { { typeof(IAlpha), new Alpha(new List<string>()) } });

        Assert.Equal(new[] { "second" }, calls);
        Assert.EndsWith("] Executing a callback for non-loaded yet services throws an exception: listener broke", Assert.Single(_log.Messages(LogChannel.Error)), StringComparison.Ordinal);
        Assert.Single(_log.Messages(LogChannel.Exception));
    }

    [Fact]
    public void A_callback_waiting_for_a_service_that_never_starts_is_never_called()
    {
        var calls = 0;
        Locator.GetServiceAsync<IAlpha>(_ => calls++);

        // The awake failure leaves IAlpha unregistered, so the end of the batch has no service to
        // hand to the waiter.
        Locator.LoadServices(new Dictionary<Type, IService> { { typeof(IAlpha), new Alpha(new List<string>(), failingAwakes: int.MaxValue) } });

        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_batch_loaded_from_inside_a_start_boots_and_answers_its_waiters_once()
    {
        var journal = new List<string>();
        var calls = 0;
        // The waiter for IGamma could be answered when the inner batch ends or when the outer one
        // does; the count of one rules out both doing it.
        Locator.GetServiceAsync<IGamma>(_ => calls++);
        // Loads Gamma while the outer batch is still inside the loader's Start, so the locator
        // must accept a second batch before the first is finished.
        var loader = new LoaderService(journal, () =>
            Locator.LoadServices(new Dictionary<Type, IService> { { typeof(IGamma), new Gamma(journal) } }));

        Locator.LoadServices(new Dictionary<Type, IService> { { typeof(IAlpha), loader } });

        Assert.True(Locator.IsServiceStarted(typeof(IAlpha)));
        Assert.True(Locator.IsServiceStarted(typeof(IGamma)));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Destroy_runs_in_boot_order_and_forgets_every_service()
    {
        var journal = new List<string>();
        var beta = new Beta(journal);
        Locator.LoadServices(new Dictionary<Type, IService> { { typeof(IBeta), beta }, { typeof(IGamma), new Gamma(journal) } });
        // Drops the boot entries, leaving only the destroy calls to compare.
        journal.Clear();

        Locator.Destroy();

        // Beta was listed first but Gamma booted first as its dependency, so Gamma is also
        // destroyed first, ahead of the service that uses it.
        Assert.Equal(new[] { "Gamma.Destroy", "Beta.Destroy" }, journal);
        Assert.Equal(ServiceStatus.Destroyed, beta.Status);
        Assert.False(Locator.HasService<IBeta>());
        Assert.False(Locator.IsBooted);

        // Forgotten declarations may be declared again.
        Assert.True(Locator.LoadServices(new Dictionary<Type, IService> { { typeof(IGamma), new Gamma(journal) } }));
    }

    [Fact]
    public void The_decorator_refuses_an_absent_service_or_one_without_the_service_base()
    {
        var absent = Assert.Throws<VxException>(() => new ServiceDecorator(null));
        var plain = Assert.Throws<VxException>(() => new ServiceDecorator(new PlainService()));

        Assert.Equal(60400016, absent.ErrorCode);
        // An absent service leaves the type name empty, hence the two spaces after the colon.
        Assert.Equal("[60400016] Invalid service passed to ServiceDecorator:  ", absent.Message);
        Assert.Equal("[60400016] Invalid service passed to ServiceDecorator: " + typeof(PlainService).FullName + " ", plain.Message);
    }

    [Fact]
    public void The_decorator_moves_the_status_through_the_life_cycle()
    {
        // The probe's own methods only write to the journal and may throw, so the status changes
        // seen here come from going through the decorator.
        var alpha = new Alpha(new List<string>());
        var decorator = new ServiceDecorator(alpha);

        Assert.Same(alpha, decorator.GetOriginalService());
        Assert.Same(alpha, decorator.GetAbstractService());
        Assert.Equal(ServiceStatus.NotStarted, alpha.Status);
        decorator.Awake();
        Assert.Equal(ServiceStatus.Awake, alpha.Status);
        decorator.Start();
        Assert.Equal(ServiceStatus.Started, alpha.Status);
        decorator.Destroy();
        Assert.Equal(ServiceStatus.Destroyed, alpha.Status);
    }

    /// <summary>
    /// Runs an action at the end of its Start, which lets a test load a batch while another is
    /// booting. It implements IAlpha so that it can be declared under that key.
    /// </summary>
    private sealed class LoaderService(List<string> journal, Action onStart) : ProbeService(journal), IAlpha
    {
        /// <summary>
        /// ProbeService.Start is not virtual, so it is hidden rather than overridden.
        /// </summary>
        public new void Start()
        {
            base.Start();
            onStart();
        }

        /// <summary>
        /// Sends calls made through IService to the Start above, and so to onStart, instead of the
        /// hidden base method.
        /// </summary>
        void IService.Start() => Start();
    }
}

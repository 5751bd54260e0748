using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.Framework.Tests.Services.Common;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Flurrin;
using Velmora.Framework.Services.Persistence;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Flurrin;

/// <summary>
/// Base of the moderation client's tests: the fake moderation back end as the deployment's host, persistency over
/// the engine's preferences, the user id and an analytics recorder loaded first, a set clock, and every call and
/// failure of the client noted with the game time at which it happened.
/// </summary>
public abstract class FlurrinTest : EngineFrameworkTest
{
    /// <summary>The clock's start: 2023-11-14 22:13:20 UTC.</summary>
    protected const long Now = 1_700_000_000;

    /// <summary>Frame length when game time is stepped on by hand: the engine's longest.</summary>
    protected const double LongFrame = 0.2;

    private readonly object _gate = new();
    private readonly List<(double Time, string Message)> _moments = new();

    protected FlurrinTest()
    {
        LogEverything();
        Clock = new DebuggableDateTimeProvider { UtcNow = DateTimeUtils.FromEpochSeconds(Now), Now = DateTimeUtils.FromEpochSeconds(Now).ToLocalTime() };
        DateTimeUtils.Provider = Clock;
        Moderation = FakeModerationBackend.Start();
        Tier = SuiteTier.Load();
        EngineLog.MessageLogged += Note;
    }

    protected FakeModerationBackend Moderation { get; }

    internal SuiteTier Tier { get; set; }

    protected DebuggableDateTimeProvider Clock { get; }

    protected IPersistencyService Db => Tier.Persistency;

    public override void Dispose()
    {
        EngineLog.MessageLogged -= Note;
        Moderation.Dispose();
        base.Dispose();
    }

    /// <summary>Moves the clock on by whole seconds.</summary>
    protected void Advance(long seconds)
    {
        Clock.UtcNow = Clock.UtcNow.AddSeconds(seconds);
        Clock.Now = Clock.UtcNow.ToLocalTime();
    }

    /// <summary>Loads a moderation service after the three it needs; none when it stayed unregistered.</summary>
    protected static IFlurrinService? Load()
    {
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IFlurrinService), new FlurrinService())]);
        return ServiceLocator.Instance.HasService<IFlurrinService>() ? ServiceLocator.Instance.GetService<IFlurrinService>() : null;
    }

    /// <summary>
    /// Quits and starts again on the same data folder: the services are destroyed (the moderation client saves its
    /// maps), every routine stops, and the locator, the context and the error catalogue are new, as in a new process.
    /// </summary>
    protected void Restart()
    {
        ServiceLocator.Instance.Destroy();
        SceneAttachment.KillAllRoutines();
        VxErrorRepository.ResetForTests();
        Tier = SuiteTier.Restart();
        lock (_gate)
        {
            _moments.Clear();
        }
    }

    /// <summary>Calls of the client to one path, in order, each with its game time (taken from the call's log line).</summary>
    protected IReadOnlyList<double> CallTimes(string endpoint) => Times("Calling service " + FlurrinServiceConsts.ServiceModuleName + " url '", endpoint + "'");

    /// <summary>Game times of the client's failure lines that begin with the text ("syncUserStateData failed").</summary>
    protected IReadOnlyList<double> FailureTimes(string text) => Times(text, null);

    /// <summary>Steps long frames until the client calls the path once more than now; fails after the frame limit.</summary>
    protected void StepToNextCall(string endpoint, int maxFrames = 10_000)
    {
        var before = CallTimes(endpoint).Count;
        for (var i = 0; i < maxFrames && CallTimes(endpoint).Count == before; i++)
        {
            Host.StepFrames(1, LongFrame);
        }

        Assert.True(CallTimes(endpoint).Count > before, "no further call to " + endpoint + " came within " + maxFrames + " frames");
    }

    /// <summary>The JSON stored under the key, parsed.</summary>
    protected JsonElement Stored(string key)
    {
        var text = Db.GetString(key, null);
        Assert.NotNull(text);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>Every preference written so far has reached the disk.</summary>
    protected void AssertFlushed() => Assert.False(Host.Runtime.Preferences.HasUnsavedChanges, "the preferences hold writes that were not flushed");

    private IReadOnlyList<double> Times(string start, string? end)
    {
        lock (_gate)
        {
            return _moments.Where(m => m.Message.Contains(start, StringComparison.Ordinal) && (end == null || m.Message.Contains(end, StringComparison.Ordinal)))
                .Select(m => m.Time).ToArray();
        }
    }

    private void Note(LogChannel channel, string message)
    {
        // Lines of other threads (none expected) carry no frame time worth keeping.
        if (!EngineRuntime.HasCurrent)
        {
            return;
        }

        lock (_gate)
        {
            _moments.Add((EngineRuntime.Current.Clock.Time, message));
        }
    }
}

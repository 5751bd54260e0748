/*
 * Pins the contract of VqAConfig: the ranges its setters accept, its defaults, its payload
 * additions, and the values it derives from the clock, the time zone, the system information and
 * the configured collector URLs. The derived values are reached through replaceable static hooks,
 * which a test sets before it reads the property. Endpoint choice depends on two things at once,
 * the environment and whether a record counts as an attribution record, so the rule for the latter
 * is tested here too.
 */
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Enums;
using Xunit;
using Environment = Velmora.Framework.Services.Analytics.SDK.Enums.Environment;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK;

public sealed class VqAConfigTests : FrameworkStateTest
{
    /// <summary>
    /// A row holds the setter call, a reader for its field, the default that must survive, the
    /// parameter name and the start of the message. The values sit just outside a bound, such as 59
    /// and 241 for 60 to 240. The NaN row is a case of its own: NaN compares false with any number,
    /// so a plain "less than 3" test would let it pass.
    /// </summary>
    public static TheoryData<Func<VqAConfig, object>, Func<VqAConfig, object>, object, string, string> Refusals => new()
    {
        { c => c.SetWorkerThreadFpsFrequency(59), c => c.WorkerThreadFpsFrequency, 60, "workerThreadFpsFrequency", "Worker Thread FPS frequency should be between 60 and 240 (inclusive)." },
        { c => c.SetWorkerThreadFpsFrequency(241), c => c.WorkerThreadFpsFrequency, 60, "workerThreadFpsFrequency", "Worker Thread FPS frequency should be between 60 and 240 (inclusive)." },
        { c => c.SetMaxBatchEventCountToSent(0), c => c.MaxBatchEventCountToSent, 10, "maxBatchEventCountToSent", "Max Batch Event Count to Sent should be between 1 and 50 (inclusive)." },
        { c => c.SetMaxBatchEventCountToSent(51), c => c.MaxBatchEventCountToSent, 10, "maxBatchEventCountToSent", "Max Batch Event Count to Sent should be between 1 and 50 (inclusive)." },
        { c => c.SetMaxIterationForPendingEventsOnDestroy(0), c => c.MaxIterationForPendingEventsOnDestroy, 30, "maxIterationForPendingEventsOnDestroy", "Max Iteration For Pending Events On Destroy should be at least 1." },
        { c => c.SetMaxBatchEventCooldownInSeconds(2.99f), c => c.MaxBatchEventCooldownInSeconds, 10.0f, "maxBatchEventCooldownInSeconds", "Max batch event cooldown value should be at least 3.0f." },
        { c => c.SetMaxBatchEventCooldownInSeconds(float.NaN), c => c.MaxBatchEventCooldownInSeconds, 10.0f, "maxBatchEventCooldownInSeconds", "Max batch event cooldown value should be at least 3.0f." },
        { c => c.SetMaxQueuedEventCount(0), c => c.MaxQueuedEventCount, 10_000, "maxQueuedEventCount", "Max Queued Event Count should be at least 1." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bounded_setters_refuse_values_outside_their_range_and_keep_the_field(Func<VqAConfig, object> set, Func<VqAConfig, object> read, object unchanged, string parameter, string text)
    {
        var config = new VqAConfig(true);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => set(config));

        Assert.Equal(parameter, error.ParamName);
        // The start of the message is compared because ArgumentOutOfRangeException appends the
        // parameter name to the text it was given.
        Assert.StartsWith(text, error.Message, StringComparison.Ordinal);
        Assert.Equal(unchanged, read(config));
    }

    [Fact]
    public void Bounded_setters_take_their_bounds_and_every_setter_returns_the_same_configuration()
    {
        var config = new VqAConfig();
        // Ranged setters with two bounds are called with the lower and then the upper one, so
        // neither may throw and the later value stays: 240 and 50 in the check below. Assert.Same
        // proves that the chain hands back the instance it began with, not a copy.
        Assert.Same(config, config.SetWorkerThreadFpsFrequency(60).SetWorkerThreadFpsFrequency(240).SetMaxBatchEventCountToSent(1).SetMaxBatchEventCountToSent(50)
            .SetMaxIterationForPendingEventsOnDestroy(1).SetMaxBatchEventCooldownInSeconds(3.0f).SetMaxQueuedEventCount(1).SetApplicationId("app").SetUserId("user").SetIDFA("idfa")
            .SetIDFV("idfv").SetApplicationVersion("1.2").SetEnvironment(Environment.Sandbox).SetBufferType(BufferType.AsyncThreadOptimized_WithQORIX4275Fix));

        Assert.Equal((240, 50, 1, 3.0f, 1), (config.WorkerThreadFpsFrequency, config.MaxBatchEventCountToSent, config.MaxIterationForPendingEventsOnDestroy, config.MaxBatchEventCooldownInSeconds,
            config.MaxQueuedEventCount));
        Assert.Equal(("app", "user", "idfa", "idfv", "1.2"), (config.ApplicationId, config.UserUniqueId, config.IDFA, config.IDFV, config.ApplicationVersion));
        // Compared as a number, so renumbering the enum member fails here even though its name
        // would still compile.
        Assert.Equal(100, (int)config.BufferType);
        config.SetSDKOffline();
        // The online state is held as the text "0" or "1", not as a boolean.
        Assert.Equal("0", config.IsSDKOnline);
        config.SetSDKOnline();
        Assert.Equal("1", config.IsSDKOnline);
    }

    [Fact]
    public void Defaults_are_those_of_a_production_sync_configuration()
    {
        var config = new VqAConfig();

        Assert.Equal(Environment.Production, config.Env);
        Assert.Equal(BufferType.Sync, config.BufferType);
        Assert.Equal("1", config.IsSDKOnline);
        Assert.Equal((60, 10, 10.0f, 30, 10_000), (config.WorkerThreadFpsFrequency, config.MaxBatchEventCountToSent, config.MaxBatchEventCooldownInSeconds, config.MaxIterationForPendingEventsOnDestroy,
            config.MaxQueuedEventCount));
        Assert.Null(config.IDFA);
        Assert.Empty(config.PayloadAdditions);
        Assert.Equal("4.11.0", VqAConfig.SDKVersion);
    }

    [Fact]
    public void A_second_payload_addition_of_one_key_raises_the_maps_duplicate_key_error()
    {
        var config = new VqAConfig().AddToPayload("test_key", () => "a");

        // The second add must throw and leave the first function in place. Additions are
        // functions, so the check below has to call the entry to get "a".
        Assert.Throws<ArgumentException>(() => config.AddToPayload("test_key", () => "b"));
        Assert.Equal("a", config.PayloadAdditions["test_key"]());
    }

    [Theory]
    [InlineData(120, "02:00:00")]
    [InlineData(-300, "-05:00:00")]
    [InlineData(330, "05:30:00")]
    [InlineData(0, "00:00:00")]
    public void The_timezone_is_the_zones_current_offset_as_a_time_span(int minutes, string expected)
    {
        // The hook is a function that returns the zone. A positive offset is printed without a
        // sign and a negative one with a minus, so -300 minutes becomes "-05:00:00".
        VqAConfig.LocalTimeZone = () => TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromMinutes(minutes), "test", "test");

        Assert.Equal(expected, VqAConfig.Timezone);
    }

    [Fact]
    public void The_timezone_follows_daylight_saving_at_the_clocks_current_instant()
    {
        // The rule adds one hour from 1 March 02:00 to 1 October 03:00 in any year. The dates
        // given as year 1, month 1, day 1 carry just a time of day, which is the form
        // TransitionTime requires.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 1));
        var zone = TimeZoneInfo.CreateCustomTimeZone("summer", TimeSpan.FromHours(1), "summer", "winter", "summer", [rule]);
        VqAConfig.LocalTimeZone = () => zone;
        var clock = new DebuggableDateTimeProvider { UtcNow = new DateTime(2026, 7, 1, 12, 0, 0, DateTimeKind.Utc) };
        DateTimeUtils.Provider = clock;

        // In July the base offset of one hour and the daylight hour add up to two; in December the
        // base hour is left. The clock alone changes between the two reads, so the offset must be
        // worked out for the clock's instant and not kept from the first read.
        Assert.Equal("02:00:00", VqAConfig.Timezone);
        clock.UtcNow = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal("01:00:00", VqAConfig.Timezone);
    }

    [Theory]
    [InlineData("https://c.example.test/", "https://c.example.test/id-mapping")]
    [InlineData("https://c.example.test///", "https://c.example.test/id-mapping")]
    [InlineData("https://c.example.test/v2/", "https://c.example.test/v2/id-mapping")]
    public void Endpoints_follow_the_environment_and_attribution_records_go_to_id_mapping(string production, string attribution)
    {
        AnalyticsSettings.Configure(AnalyticsTestSettings.Create(production, "https://sandbox.example.test/"));
        var config = new VqAConfig();
        var plain = new Event { e = "c", d = new Dictionary<string, string?> { ["ev"] = "level_up" } };
        var mapping = new Event { e = "c", d = new Dictionary<string, string?> { ["ev"] = "id_mapping" } };

        // The plain endpoint keeps the URL exactly as configured, even with three trailing
        // slashes, while the attribution endpoint drops them before it appends "/id-mapping".
        Assert.Equal(production, config.AnalyticsEndpoint);
        Assert.Equal(attribution, config.AttributionEndPoint);
        Assert.Equal(production, config.GetEventEndPoint(plain));
        Assert.Equal(attribution, config.GetEventEndPoint(mapping));

        // The same config object is switched after use, so the endpoint must be chosen at the time
        // of the call and not fixed when the object is built.
        config.SetEnvironment(Environment.Sandbox);
        Assert.Equal("https://sandbox.example.test/", config.GetEventEndPoint(plain));
        Assert.Equal("https://sandbox.example.test/id-mapping", config.GetEventEndPoint(mapping));
    }

    /// <summary>
    /// A record counts as attribution when its kind is "c" and its "ev" detail is exactly
    /// "id_mapping", in that letter case. A null detail, a null detail map and a null record must
    /// give false and not throw.
    /// </summary>
    public static TheoryData<Event?, bool> AttributionCases => new()
    {
        { new Event { e = "c", d = new Dictionary<string, string?> { ["ev"] = "id_mapping" } }, true },
        { new Event { e = "r", d = new Dictionary<string, string?> { ["ev"] = "id_mapping" } }, false },
        { new Event { e = "c", d = new Dictionary<string, string?> { ["ev"] = "ID_MAPPING" } }, false },
        { new Event { e = "c", d = new Dictionary<string, string?> { ["ev"] = null } }, false },
        { new Event { e = "c", d = null }, false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(AttributionCases))]
    public void Only_event_records_named_id_mapping_are_attribution_records(Event? record, bool expected)
    {
        Assert.Equal(expected, VqAnalytics.IsAttributionEvent(record));
    }

    [Fact]
    public void Device_and_os_come_from_the_replaceable_system_information()
    {
        using var host = new Tumbra.TestSupport.TestHost();
        // With a host running, the current information is the engine's own, and the static
        // properties must repeat what the host's app reports.
        Assert.IsType<EngineSystemInfo>(AppSystemInfo.Current);
        Assert.Equal(host.Runtime.App.DeviceModel, VqAConfig.Device);
        Assert.Equal(host.Runtime.App.OperatingSystem, VqAConfig.OS);
        Assert.False(string.IsNullOrWhiteSpace(VqAConfig.OS));

        // Both properties have already been read above, so the new values show that they go back
        // to the current source and do not hold on to their first answer.
        AppSystemInfo.Current = new FixedSystemInfo("Pixel 9", "Android OS 15 / API-35");
        Assert.Equal(("Pixel 9", "Android OS 15 / API-35"), (VqAConfig.Device, VqAConfig.OS));
    }
}

/// <summary>Device facts given by the test.</summary>
internal sealed class FixedSystemInfo(string deviceModel, string operatingSystem) : ISystemInfo
{
    public string DeviceModel => deviceModel;

    public string OperatingSystem => operatingSystem;
}

/*
 * Checks the conversion between dates and whole epoch seconds, the server-offset date value with
 * its JSON form, and the replaceable sources of the current time. The offset in
 * VqDateTime.OnlineTimeDifference and the source in DateTimeUtils.Provider are static, so a test
 * that sets one of them changes what later reads return, even for date values made earlier. Each
 * test that needs such a state sets it first and then reads through the ordinary members.
 * Comparisons with the running clock use ranges, because a second can turn between two reads.
 */
using System.Text.Json;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Exceptions;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Chrono;

public sealed class ClockTests : EngineFrameworkTest
{
    /// <summary>
    /// The rows with fractions tell flooring from cutting off: 0.5 s before the epoch must give -1
    /// and 1.999 s before it must give -2, where dropping the fraction would give 0 and -1.
    /// </summary>
    public static TheoryData<DateTime, long> EpochCases => new()
    {
        { new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), 0 },
        { new DateTime(1970, 1, 1, 0, 0, 1, 999, DateTimeKind.Utc), 1 },
        { new DateTime(1969, 12, 31, 23, 59, 59, 500, DateTimeKind.Utc), -1 },
        { new DateTime(1969, 12, 31, 23, 59, 59, 0, DateTimeKind.Utc), -1 },
        { new DateTime(1969, 12, 31, 23, 59, 58, 1, DateTimeKind.Utc), -2 },
        { new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc), 1700000000 },
        { DateTime.MinValue, -62135596800 },

        // The clock value counts as it is: a local time is not moved to UTC first.
        { new DateTime(1970, 1, 1, 0, 0, 10, DateTimeKind.Local), 10 },
    };

    [Theory]
    [MemberData(nameof(EpochCases))]
    public void Epoch_seconds_round_towards_minus_infinity(DateTime value, long seconds)
    {
        Assert.Equal(seconds, value.ToEpochSeconds());
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(-1L)]
    [InlineData(1700000000L)]
    [InlineData(-62135596800L)]
    [InlineData(253402300799L)]
    public void From_epoch_seconds_is_utc_and_round_trips(long seconds)
    {
        var value = DateTimeUtils.FromEpochSeconds(seconds);

        Assert.Equal(DateTimeKind.Utc, value.Kind);
        Assert.Equal(seconds, value.ToEpochSeconds());
        // Checks both directions at once: zero must equal the epoch constant, and no other listed
        // value may.
        Assert.Equal(seconds == 0, value == DateTimeUtils.Epoch);
    }

    [Fact]
    public void Epoch_seconds_out_of_the_date_range_are_an_argument_error()
    {
        // 253402300799 is the last second of the year 9999 and -62135596800 is the first second of
        // year 1, so each call goes just one second past what a DateTime can hold.
        Assert.Throws<ArgumentOutOfRangeException>(() => DateTimeUtils.FromEpochSeconds(253402300800L));
        Assert.Throws<ArgumentOutOfRangeException>(() => DateTimeUtils.FromEpochSeconds(-62135596801L));
    }

    [Fact]
    public void Current_epoch_seconds_follow_the_device_clock()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var now = DateTimeUtils.GetCurrentEpochSeconds();
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Assert.InRange(now, before, after);
    }

    [Fact]
    public void Server_offset_moves_every_value_onto_the_servers_clock()
    {
        LogEverything();
        var plain = new VqDateTime(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        Assert.False(plain.IsOnline);
        Assert.Equal(plain.OriginalUtcValue, plain.UtcValue);

        // Puts the server 120 s behind the device. The difference is device time minus server
        // time, so it comes out positive and is subtracted from a device reading. The timestamp
        // has lost its fraction of a second, which can add almost one second to the difference;
        // the range up to 122 also leaves room for the time the call takes.
        VqDateTime.SetOnlineTimestamp(DateTimeUtils.GetCurrentEpochSeconds() - 120);

        var difference = VqDateTime.OnlineTimeDifference!.Value;
        Assert.InRange(difference.TotalSeconds, 120.0, 122.0);
        var taken = VqDateTime.UtcNow;
        Assert.True(taken.IsOnline);
        Assert.Equal(taken.OriginalUtcValue - difference, taken.UtcValue);
        // This value was made before the offset existed and still shifts, so the offset is applied
        // when UtcValue is read, not stored when the value is made.
        Assert.Equal(plain.OriginalUtcValue - difference, plain.UtcValue);
        Assert.True(Log.Contains("Online Timestamp has been set. ServerTime: "));
        // Matching only the leading digits 12 accepts 120, 121 and 122 alike.
        Assert.True(Log.Contains("TimeDifferenceInSeconds: 12"));

        // Differences between values ignore the offset.
        var later = new VqDateTime(plain.OriginalUtcValue.AddMinutes(5));
        Assert.Equal(TimeSpan.FromMinutes(5), later.Subtract(plain));
        Assert.Equal(plain.OriginalUtcValue, later.Subtract(TimeSpan.FromMinutes(5)).OriginalUtcValue);

        // The minimum value with an offset still reads.
        Assert.Equal(DateTime.MinValue, new VqDateTime().UtcValue);
    }

    [Fact]
    public void Json_form_holds_only_the_device_reading()
    {
        // An offset is in force while writing and reading, so the test would notice if it leaked
        // into the text or if parsing changed it.
        VqDateTime.OnlineTimeDifference = TimeSpan.FromSeconds(30);
        var value = new VqDateTime(new DateTime(2024, 5, 1, 12, 0, 0, 250, DateTimeKind.Utc));

        var json = value.ToJson()!;

        using (var document = JsonDocument.Parse(json))
        {
            var names = document.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
            Assert.Equal(["originalUtcValue"], names);
            // The 250 ms appear as .25 because trailing zeros are dropped, and the Z is what lets
            // the value come back with the UTC kind.
            Assert.Equal("2024-05-01T12:00:00.25Z", document.RootElement.GetProperty("originalUtcValue").GetString());
        }

        var read = VqDateTimeUtils.FromJson(json);
        Assert.Equal(value.OriginalUtcValue, read.OriginalUtcValue);
        Assert.Equal(DateTimeKind.Utc, read.OriginalUtcValue.Kind);
        Assert.Equal(TimeSpan.FromSeconds(30), VqDateTime.OnlineTimeDifference);

        // A text without the key leaves the value as it was made.
        Assert.Equal(DateTime.MinValue, VqDateTimeUtils.FromJson("{}").OriginalUtcValue);
    }

    [Theory]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"originalUtcValue\":\"yesterday\"}")]
    public void Malformed_json_is_a_json_parse_error(string json)
    {
        // Broken syntax, valid JSON of the wrong shape (null, an array) and an unreadable date
        // must all surface as the same error code, so callers need to handle just one exception
        // type.
        var failure = Assert.Throws<VxException>(() => VqDateTimeUtils.FromJson(json));
        Assert.Equal(VxCoreErrors.JsonParseError, failure.ErrorCode);
    }

    [Fact]
    public void Debuggable_provider_starts_at_the_device_clock_and_can_be_moved()
    {
        var before = DateTime.UtcNow;
        var provider = new DebuggableDateTimeProvider();
        // Arguments are evaluated from left to right, so the upper bound is read after the
        // provider and cannot fall behind it on a steady clock.
        Assert.InRange(provider.UtcNow, before, DateTime.UtcNow);

        provider.UtcNow = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Reading through the interface proves that consumers see the moved time, not only holders
        // of the concrete type.
        Assert.Equal(2030, ((IDateTimeProvider)provider).UtcNow.Year);
    }

    [Fact]
    public void Engine_time_wrapper_reads_the_engines_clocks()
    {
        var wrapper = new EngineTimeWrapper();
        Assert.Equal(0f, wrapper.GetTimeSinceLevelLoad());

        // 30 frames of 0.1 s make about 3 s; the range below absorbs floating-point error from the
        // summing.
        Host.StepFrames(30, 0.1);

        Assert.Equal((float)Tumbra.Engine.Time.RealtimeSinceStartup, wrapper.GetRealtimeSinceStartup());
        Assert.InRange(wrapper.GetTimeSinceLevelLoad(), 2.9f, 3.1f);
    }

    [Fact]
    public void The_epoch_clock_reads_its_replaceable_source_and_the_device_clock_when_reset()
    {
        // The extra 900 ms must be dropped, not rounded up, for the result to stay 1700000000.
        var clock = new DebuggableDateTimeProvider { UtcNow = new DateTime(2023, 11, 14, 22, 13, 20, 900, DateTimeKind.Utc) };
        DateTimeUtils.Provider = clock;
        Assert.Equal(1700000000, DateTimeUtils.GetCurrentEpochSeconds());
        Assert.Equal(clock.UtcNow, DateTimeUtils.UtcNow);

        DateTimeUtils.ResetForTests();
        // Read before the call under test, which may therefore land in the same second or the next
        // one.
        var device = DateTime.UtcNow.ToEpochSeconds();
        Assert.InRange(DateTimeUtils.GetCurrentEpochSeconds(), device, device + 1);
        Assert.Same(SystemDateTimeProvider.Instance, DateTimeUtils.Provider);
    }
}

/*
 * Checks the Preconditions helpers, which return a result that converts to bool and carries a
 * message on failure, and MultiPreconditions, which gathers the failures of many such checks. A
 * table drives the single checks; the other tests cover the collector's limits, the failure
 * callback and the log line on standard output. The callback and the clock are set through static
 * members, so a test has to set them before the checks it wants to observe.
 */
using Kelvane.Core;
using Kelvane.Core.ErrorHandling;
using Tumbra.KelvaneCore.Tests.KxLogger;
using Xunit;

namespace Tumbra.KelvaneCore.Tests.ErrorHandling;

public sealed class PreconditionsTests : LoggerState
{
    /// <summary>
    /// Ends in a space, as do the default messages after it, so a failure without custom text also
    /// ends in a space.
    /// </summary>
    private const string Prefix = "Precondition Failed! ";

    /// <summary>A check, and its failure message (none when it passes).</summary>
    public static TheoryData<string, Func<PreconditionsResult>, string?> Checks => new()
    {
        { "true passes", () => Preconditions.True(true), null },
        { "true fails", () => Preconditions.True(false), Prefix + "Statement is not true. " },
        { "false fails", () => Preconditions.False(true, "flag {0}", "on"), Prefix + "Statement is not false. flag on" },
        { "null fails", () => Preconditions.Null(new object(), "two {0} {1}", 1, 2), Prefix + "Object is not null when it's supposed to be null. two 1 2" },
        { "null passes", () => Preconditions.Null<string>(null, "never"), null },
        { "not null fails", () => Preconditions.NotNull<object>(null, "{0}{1}{2}", "a", "b", "c"), Prefix + "Object is null when it's supposed to be not null. abc" },
        { "not null passes on a value", () => Preconditions.NotNull(0), null },
        { "null struct fails", () => Preconditions.NullStruct<int>(5, "was {0}", 5), Prefix + "Nullable struct is not null when it's supposed to be null. was 5" },
        { "not null struct fails", () => Preconditions.NotNullStruct<int>(null, null), Prefix + "Nullable struct is null when it's supposed to be not null. " },
        { "not null struct passes", () => Preconditions.NotNullStruct<int>(3), null },
        { "null or empty fails", () => Preconditions.NullOrEmpty("x", "as given {0}"), Prefix + "String is not null or empty when it's supposed to be null or empty. as given {0}" },
        { "null or empty passes", () => Preconditions.NullOrEmpty(""), null },
        { "not null or empty fails", () => Preconditions.NotNullOrEmpty("", "bad {0}", 7), Prefix + "String is null or empty when it's supposed to be not null or empty. bad 7" },
        { "not null or empty fails on null", () => Preconditions.NotNullOrEmpty(null, null, 7), Prefix + "String is null or empty when it's supposed to be not null or empty. " },
        { "a message that does not fit its arguments is kept", () => Preconditions.True(false, "bad {1}", 7), Prefix + "Statement is not true. bad {1}" },
    };

    /// <summary>
    /// Custom text follows the default message. It is formatted only when that works: "flag {0}"
    /// with "on" becomes "flag on", while "as given {0}" without arguments and "bad {1}" with a
    /// single argument are kept as written.
    /// </summary>
    [Theory]
    [MemberData(nameof(Checks))]
    public void A_check_passes_or_fails_with_its_default_and_custom_message(string name, Func<PreconditionsResult> check, string? expected)
    {
        var result = check();

        // This reads as (expected == null) == result: a row without a message must convert to
        // true, and a row with one to false.
        Assert.True(expected == null == result, name);
        Assert.Equal(expected, result.ErrorMessage);
    }

    [Fact]
    public void A_collector_without_failures_is_successful()
    {
        var multi = new MultiPreconditions();
        Assert.True(multi.True(true, "fine"));
        Assert.True(multi.NotNull("value"));

        Assert.True(multi.IsSuccessful);
        // The collector reports success as an empty string, but the result made from it has a null
        // message, like a single check that passed.
        Assert.Equal(string.Empty, multi.ErrorMessage);
        Assert.True(multi.AsPreconditionsResult());
        Assert.Null(multi.AsPreconditionsResult().ErrorMessage);
    }

    [Fact]
    public void A_collector_keeps_16_messages_and_counts_the_rest()
    {
        var multi = new MultiPreconditions();
        var kept = new List<string>();
        // Seventeen failures go one past the limit: 1 to 16 are kept as text and the 17th is only
        // counted.
        for (var i = 1; i <= 17; i++)
        {
            var result = multi.True(false, "check {0}", i);
            // The returned result has its full message every time, even for the 17th, which the
            // collector does not store.
            Assert.Equal(Prefix + "Statement is not true. check " + i, result.ErrorMessage);
            if (i <= 16)
            {
                kept.Add(result.ErrorMessage!);
            }
        }

        var sixteen = string.Join(";\n", kept);
        // Kept messages are joined by a semicolon and a line break, but the line with the count
        // follows after a line break alone.
        Assert.Equal(sixteen + "\n1 additional error messages not included", multi.ErrorMessage);

        // Failures 17 and 18 are now both left out, so the count rises to 2 while the kept text
        // stays the same.
        multi.NotNull<object>(null, "eighteenth");
        Assert.False(multi.IsSuccessful);
        Assert.Equal(sixteen + "\n2 additional error messages not included", multi.ErrorMessage);
        Assert.Equal(multi.ErrorMessage, multi.AsPreconditionsResult().ErrorMessage);
    }

    [Fact]
    public void A_message_longer_than_8192_characters_enters_the_collector_cut_with_an_ellipsis()
    {
        // The filler is shortened by the length of the fixed text, so that the whole message is
        // exactly 10,000 characters.
        var custom = new string('x', 10_000 - (Prefix + "Statement is not true. ").Length);
        var multi = new MultiPreconditions();

        var result = multi.True(false, custom);
        multi.False(true, "short");

        Assert.Equal(10_000, result.ErrorMessage!.Length);
        // The cut message keeps 8189 characters plus three dots, 8192 in all. The limit applies to
        // each message by itself, so the short one still follows whole, and the result returned to
        // the caller is not cut.
        Assert.Equal(result.ErrorMessage.Substring(0, 8189) + "...;\n" + Prefix + "Statement is not false. short", multi.ErrorMessage);
    }

    [Fact]
    public void The_callback_hears_each_failure_once_until_it_is_disabled()
    {
        var heard = new List<string>();
        Preconditions.EnablePreconditionFailCallback(heard.Add);

        Preconditions.True(true);
        Preconditions.True(false);
        var multi = new MultiPreconditions();
        multi.NotNullOrEmpty("", "in a collector");
        multi.NotNullOrEmpty("fine");
        Preconditions.DisablePreconditionFailCallback();
        // These two failures come after the callback was disabled and must not show up in the
        // list.
        Preconditions.False(true);
        multi.False(true);

        // Of the calls made while the callback was on, only the two failures were heard; the one
        // inside a collector arrives once, not a second time from the collector.
        Assert.Equal([Prefix + "Statement is not true. ", Prefix + "String is null or empty when it's supposed to be not null or empty. in a collector"], heard);
    }

    [Fact]
    public void A_failure_reaches_standard_output_at_error_through_the_default_console()
    {
        // A fixed clock makes the timestamp in the expected line predictable.
        LibraryClock.Use(() => new DateTime(2024, 3, 5, 6, 7, 8, DateTimeKind.Utc));
        // The capture has to be in place before the failing check, whose line would otherwise go
        // to the real console.
        using var console = new ConsoleCapture();

        Preconditions.True(false);
        Preconditions.True(true);

        // The whole captured text is compared, so this also shows that the passing check wrote
        // nothing.
        Assert.Equal("2024-03-05 06:07:08+00:00 [Kelvane.Core.ErrorHandling.PreconditionsFail] ERROR: Precondition Failed! Statement is not true. \n", console.Text);
        Assert.Equal("0.5.12", PackageInfo.PackageVersion);
        Assert.Equal("Kelvane.Core.ErrorHandling", PackageInfo.PackageName);
    }
}

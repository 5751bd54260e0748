/*
 * Tests JsonRoutine, which reads JSON and also writes it in steps that a caller drives through an
 * enumerator. Each MoveNext writes until the time slice is used up, an enumeration fails or the
 * value is finished; Current is null for a pause and holds the exception for a failed enumeration.
 * The tests replace the library's clock, so a frozen one gives no pauses and one that jumps at
 * each reading forces them. FailingList and FailingText supply values that break while being
 * written, and the text left in the builder shows how far the writing got.
 */
using System.Collections;
using System.Text;
using Kelvane.Core;
using Kelvane.Core.JsonUtil;
using Tumbra.KelvaneCore.Tests.KxLogger;
using Xunit;

#pragma warning disable CS0618 // The routine is superseded, and still part of the library.

namespace Tumbra.KelvaneCore.Tests.JsonUtil;

public sealed class JsonRoutineTests : LoggerState
{
    private static readonly DateTime Start = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// "[ " and an unclosed object followed by a space give null, while the same texts without the
    /// space raise a FormatException in the test further down. 513 levels are one too many and also
    /// give null.
    /// </summary>
    public static TheoryData<string?, object?> Parsed => new()
    {
        { null, null },
        { "", null },
        { "1.5", 1.5 },
        { "15", 15L },
        { "[ ", null },
        { "{\"a\":1 ", null },
        { "[1, 2.5, \"x\", true]", new List<object?> { 1L, 2.5, "x", true } },
        { "{\"a\":{\"b\":null}}", new Dictionary<string, object?> { ["a"] = new Dictionary<string, object?> { ["b"] = null } } },
        { new string('[', 513) + new string(']', 513), null },
    };

    [Theory]
    [MemberData(nameof(Parsed))]
    public void The_routines_reader_is_the_facades_with_its_own_number_rule(string? text, object? expected)
    {
        var value = JsonRoutine.Deserialize(text);

        Assert.Equal(expected, value);
        if (expected != null)
        {
            Assert.IsType(expected.GetType(), value);
        }
    }

    /// <summary>
    /// A number counts as floating point only if it has a decimal point, so 1e5 is parsed as a
    /// whole number and fails. Json.Deserialize reads 1e3 as 1000.0.
    /// </summary>
    [Theory]
    [InlineData("1e5")]
    [InlineData("[2E3]")]
    [InlineData("[")]
    [InlineData("[1,")]
    [InlineData("{\"a\"")]
    [InlineData("{\"a\":1")]
    public void An_exponent_alone_or_a_text_cut_after_a_token_is_a_format_error(string text)
    {
        Assert.Throws<FormatException>(() => JsonRoutine.Deserialize(text));
    }

    [Fact]
    public void Only_indexable_lists_are_arrays()
    {
        var set = new HashSet<int> { 1, 2 };
        var builder = new StringBuilder();

        // A HashSet is not an IList, so it is written as its ToString text in quotes. A char
        // becomes a string, and a double keeps its exponent form.
        JsonRoutine.Serialize(new Dictionary<string, object?> { ["set"] = set, ["list"] = new List<int> { 1, 2 }, ["array"] = new[] { "a\tb" }, ["n"] = null, ["c"] = 'c', ["d"] = 1e15 }, builder);

        Assert.Equal("{\"set\":\"" + set + "\",\"list\":[1,2],\"array\":[\"a\\tb\"],\"n\":null,\"c\":\"c\",\"d\":1E+15}", builder.ToString());
    }

    [Fact]
    public void A_null_value_writes_nothing_in_one_call_and_null_through_the_serializer()
    {
        var builder = new StringBuilder();
        JsonRoutine.Serialize(null, builder);
        Assert.Equal(string.Empty, builder.ToString());

        using var routine = new JsonRoutine.Serializer(null, builder).Serialize();
        // False on the first call means that the value was finished without a pause, not that
        // nothing was written.
        Assert.False(routine.MoveNext());
        Assert.Equal("null", builder.ToString());
    }

    [Fact]
    public void A_list_that_fails_after_two_elements_is_left_open_and_its_error_handed_over_once()
    {
        // With time standing still the slice never runs out, so the only item the routine can give
        // is the error.
        LibraryClock.Use(() => Start);
        var builder = new StringBuilder();
        using var routine = new JsonRoutine.Serializer(new FailingList(2), builder).Serialize();

        Assert.True(routine.MoveNext());
        Assert.Equal("enumeration broke", Assert.IsType<InvalidOperationException>(routine.Current).Message);
        Assert.False(routine.MoveNext());
        // The closing bracket is missing because the failed list is abandoned where it broke.
        Assert.Equal("[1,2", builder.ToString());
    }

    [Fact]
    public void Writing_goes_on_at_the_enclosing_level_after_a_failed_enumeration()
    {
        LibraryClock.Use(() => Start);
        var builder = new StringBuilder();
        var items = new List<object?>();
        using var routine = new JsonRoutine.Serializer(new List<object?> { 0, new FailingList(2), 3 }, builder).Serialize();

        while (routine.MoveNext())
        {
            items.Add(routine.Current);
        }

        Assert.IsType<InvalidOperationException>(Assert.Single(items));
        // The inner list stops after 1,2 without its bracket. The outer one goes on with a comma
        // and the 3, and the final bracket is its own.
        Assert.Equal("[0,[1,2,3]", builder.ToString());
    }

    [Fact]
    public void With_a_clock_past_the_slice_at_every_boundary_a_large_value_takes_several_steps()
    {
        var now = Start;
        // Each reading of the clock is 6 milliseconds after the last, so any check finds the slice
        // used up.
        LibraryClock.Use(() => now += TimeSpan.FromMilliseconds(6));
        var value = Enumerable.Range(0, 50).Select(i => (object?)new Dictionary<string, object?> { ["i"] = i, ["list"] = new List<object?> { i, "x" } }).ToList();
        var builder = new StringBuilder();
        var steps = 0;

        using (var routine = new JsonRoutine.Serializer(value, builder).Serialize())
        {
            while (routine.MoveNext())
            {
                // A null item is a plain pause; an exception here would mean that an enumeration
                // failed.
                Assert.Null(routine.Current);
                steps++;
            }
        }

        var whole = new StringBuilder();
        JsonRoutine.Serialize(value, whole);

        // More than 50 pauses for 50 elements shows that the routine also stops inside elements
        // and not just between them.
        Assert.True(steps > 50, steps + " steps");
        Assert.Equal(Json.Serialize(value), builder.ToString());
        Assert.Equal(Json.Serialize(value), whole.ToString());
    }

    [Fact]
    public void With_a_frozen_clock_the_routine_finishes_in_one_step_without_an_item()
    {
        LibraryClock.Use(() => Start);
        var builder = new StringBuilder();
        var value = Enumerable.Range(0, 1000).ToList();

        using var routine = new JsonRoutine.Serializer(value, builder).Serialize();

        Assert.False(routine.MoveNext());
        Assert.Equal(Json.Serialize(value), builder.ToString());
        // A finished routine stays finished, and writing again takes a new enumerator because
        // Reset is not supported.
        Assert.False(routine.MoveNext());
        Assert.Throws<NotSupportedException>(() => routine.Reset());
    }

    [Fact]
    public void A_list_512_deep_is_written_whole_and_one_that_holds_itself_raises_to_the_caller()
    {
        // The clock stands still, so the step that meets the 513th level is the first one, busy machine or not.
        LibraryClock.Use(() => Start);
        var deep = new List<object?>();
        var innermost = deep;
        // Starts at 1 because the outer list is already the first level; 511 additions make 512.
        for (var i = 1; i < 512; i++)
        {
            var next = new List<object?>();
            innermost.Add(next);
            innermost = next;
        }

        var builder = new StringBuilder();
        JsonRoutine.Serialize(deep, builder);
        Assert.Equal(new string('[', 512) + new string(']', 512), builder.ToString());

        // Gives the deepest list a child, which becomes level 513.
        innermost.Add(new List<object?>());
        Assert.Throws<InvalidOperationException>(() => JsonRoutine.Serialize(deep, new StringBuilder()));

        var itself = new List<object?> { 1 };
        itself.Add(itself);
        using var routine = new JsonRoutine.Serializer(itself, new StringBuilder()).Serialize();
        // Excess depth is thrown out of MoveNext, unlike a failed enumeration, which is handed
        // over through Current. The depth limit is also what ends a list that contains itself.
        var error = Assert.Throws<InvalidOperationException>(() => routine.MoveNext());
        Assert.Contains("nested deeper than 512 levels", error.Message);
        // After the exception the routine is over and cannot be resumed.
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void An_error_of_a_values_text_form_reaches_the_caller_of_the_step()
    {
        var builder = new StringBuilder();
        using var routine = new JsonRoutine.Serializer(new List<object?> { 1, new FailingText() }, builder).Serialize();

        Assert.Throws<FormatException>(() => routine.MoveNext());
        // The comma is written before the element's text is asked for, so it remains when ToString
        // throws.
        Assert.Equal("[1,", builder.ToString());
    }

    [Fact]
    public void Stopping_a_routine_early_releases_its_enumerations()
    {
        var now = Start;
        LibraryClock.Use(() => now += TimeSpan.FromMilliseconds(6));
        // The count is far beyond reach, so the first step ends in a pause and not in the list's
        // own failure.
        var list = new FailingList(int.MaxValue);
        var routine = new JsonRoutine.Serializer(new List<object?> { list }, new StringBuilder()).Serialize();

        Assert.True(routine.MoveNext());
        routine.Dispose();

        // Disposing the routine must also dispose the enumerators it holds open, here one paused
        // in the inner list.
        Assert.True(list.Disposed);
        Assert.False(routine.MoveNext());
    }

    /// <summary>An indexable list whose enumeration yields 1, 2, … and fails after <c>count</c> elements.</summary>
    private sealed class FailingList(int count) : IList
    {
        public bool Disposed { get; private set; }

        public bool IsFixedSize => true;

        public bool IsReadOnly => true;

        public int Count => count;

        public bool IsSynchronized => false;

        public object SyncRoot => this;

        public object? this[int index]
        {
            // Matches the enumeration, whose first element is 1, so the values are the same by
            // index or by enumerator.
            get => index + 1;
            set => throw new NotSupportedException();
        }

        public IEnumerator GetEnumerator() => new Items(this);

        public int Add(object? value) => throw new NotSupportedException();

        public void Clear() => throw new NotSupportedException();

        public bool Contains(object? value) => false;

        public int IndexOf(object? value) => -1;

        public void Insert(int index, object? value) => throw new NotSupportedException();

        public void Remove(object? value) => throw new NotSupportedException();

        public void RemoveAt(int index) => throw new NotSupportedException();

        public void CopyTo(Array array, int index) => throw new NotSupportedException();

        private sealed class Items(FailingList list) : IEnumerator, IDisposable
        {
            /// <summary>
            /// Serves as both the number of elements given and the current value.
            /// </summary>
            private int position;

            public object Current => position;

            public bool MoveNext()
            {
                // The call after the last element throws instead of returning false: with a count
                // of 2 it yields 1 and 2, and the third MoveNext fails.
                if (position == list.Count)
                {
                    throw new InvalidOperationException("enumeration broke");
                }

                position++;
                return true;
            }

            public void Reset() => position = 0;

            /// <summary>
            /// Records the disposal on the list, since a test has no access to the enumerator
            /// itself.
            /// </summary>
            public void Dispose() => list.Disposed = true;
        }
    }

    /// <summary>
    /// Is neither a list nor a dictionary, so the serializer has to ask for its ToString text, and
    /// that call throws.
    /// </summary>
    private sealed class FailingText
    {
        public override string ToString() => throw new FormatException("no text");
    }
}

/*
 * Checks the static helper that turns .NET values into SQL text and attaches aliases, by comparing
 * its output with exact strings. Most tests are tables of inputs and expected texts. The list test
 * instead goes through ApplyLiteralList, where the kind of each element has to be found at run
 * time. The culture test also runs a whole query builder chain, and it changes the current
 * culture, so it has to put that back before it ends.
 */
using System.Globalization;
using Velmora.Framework.Services.SQLite;
using Xunit;

namespace Tumbra.Framework.Tests.Services.SQLite;

/// <summary>Literals, aliases and the trimming of a leading logical operator.</summary>
public sealed class SqliteLiteralTests
{
    /// <summary>
    /// Null and the empty text give the same empty literal, so a null text does not come out as SQL
    /// NULL. For the input of two quotes, each is doubled to make four and the enclosing pair makes
    /// six. Line feeds and backslashes pass through as they are, because SQLite has no backslash
    /// escapes in a string literal.
    /// </summary>
    [Theory]
    [InlineData("O'Brien", "'O''Brien'")]
    [InlineData("", "''")]
    [InlineData(null, "''")]
    [InlineData("''", "''''''")]
    [InlineData("a\nb\\c", "'a\nb\\c'")]
    public void Texts_are_quoted_with_inner_quotes_doubled(string? text, string literal)
    {
        Assert.Equal(literal, Helper.ApplyLiteral(text));
    }

    /// <summary>
    /// Exponent form starts where the value needs more than seven digits before the point or is
    /// below 0.0001. So 1234567 stays plain, while 12345678 has eight digits and is rounded to
    /// 1.234568E+07.
    /// </summary>
    [Theory]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(0.000012345f, "1.2345E-05")]
    [InlineData(1234567f, "1234567")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(-1.5f, "-1.5")]
    [InlineData(-0.00001f, "-1E-05")]
    [InlineData(3f, "3")]
    public void Floats_have_at_most_seven_significant_digits(float value, string literal)
    {
        Assert.Equal(literal, Helper.ApplyLiteral(value));
    }

    /// <summary>
    /// The same limits as for floats, but with fifteen digits: 123456789012345 still fits, and one
    /// digit more gives 1.23456789012346E+15, with the last digit rounded up.
    /// </summary>
    [Theory]
    [InlineData(0.0001, "0.0001")]
    [InlineData(0.00001, "1E-05")]
    [InlineData(123456789012345.0, "123456789012345")]
    [InlineData(1234567890123456.0, "1.23456789012346E+15")]
    [InlineData(0.1, "0.1")]
    [InlineData(1.0 / 3.0, "0.333333333333333")]
    [InlineData(-2.5e-7, "-2.5E-07")]
    [InlineData(12345678.0, "12345678")]
    public void Doubles_have_at_most_fifteen_significant_digits(double value, string literal)
    {
        Assert.Equal(literal, Helper.ApplyLiteral(value));
    }

    /// <summary>
    /// The smallest int has no positive counterpart in its type, so it would catch a conversion
    /// that negates the number before writing it.
    /// </summary>
    [Theory]
    [InlineData(-5, "-5")]
    [InlineData(int.MinValue, "-2147483648")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(0, "0")]
    public void Integers_are_plain_decimals(int value, string literal)
    {
        Assert.Equal(literal, Helper.ApplyLiteral(value));
    }

    /// <summary>
    /// The same text is expected for all three kinds, so a conversion to UTC or to local time would
    /// fail here on a machine whose zone is not UTC.
    /// </summary>
    [Theory]
    [InlineData(DateTimeKind.Unspecified)]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    public void Date_times_keep_their_own_clock_and_drop_fractions(DateTimeKind kind)
    {
        // The 678 milliseconds tell cutting from rounding: rounding would give second 06, not 05.
        var value = new DateTime(2020, 1, 2, 3, 4, 5, 678, kind);

        Assert.Equal("'2020-01-02 03:04:05'", Helper.ApplyLiteral(value));
        // A date wrapped in SqlValue has to give the same literal as a bare one.
        Assert.Equal("'2020-01-02 03:04:05'", Helper.ApplyLiteral(SqlValue.FromDateTime(value)));
    }

    [Fact]
    public void Booleans_are_one_and_zero()
    {
        Assert.Equal("1", Helper.ApplyLiteral(true));
        Assert.Equal("0", Helper.ApplyLiteral(false));
    }

    [Fact]
    public void Untyped_values_are_written_by_the_kind_they_hold()
    {
        // Both lists below are compared with this array by position, so its order must match
        // theirs. The long comes last because the second list leaves it out.
        var expected = new[] { "'it''s'", "7", "0.5", "0.25", "1", "'1999-12-31 23:59:59'", "-9000000000" };

        Assert.Equal(expected, Helper.ApplyLiteralList(new object[]
        {
            "it's", 7, 0.5f, 0.25, true, new DateTime(1999, 12, 31, 23, 59, 59), -9_000_000_000L,
        }));
        // The conversions to SqlValue happen in the array itself, and Take(6) drops the expected
        // text of the long.
        Assert.Equal(expected.Take(6), Helper.ApplyLiteralList(new SqlValue[]
        {
            "it's", 7, 0.5f, 0.25, true, new DateTime(1999, 12, 31, 23, 59, 59),
        }));
        // A null element stays null in the object array; it is not turned into an empty text at
        // this step.
        Assert.Equal(new object?[] { "a", null }, Helper.ToObjectArray(new[] { "a", null }));
    }

    [Fact]
    public void Numbers_ignore_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so any number formatted with the current culture
            // would come out as 0,5 and split into two SQL items.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("0.5", Helper.ApplyLiteral(0.5f));
            Assert.Equal("1.234568E+07", Helper.ApplyLiteral(12345678f));
            Assert.Equal("-1234.5", Helper.ApplyLiteral(-1234.5));
            Assert.Equal("'2020-01-02 03:04:05'", Helper.ApplyLiteral(new DateTime(2020, 1, 2, 3, 4, 5)));
            // Runs the same check through a condition, since Between formats its two bounds on the
            // way to the statement text.
            Assert.Equal(
                "SELECT * \nFROM t\nWHERE \n\tx BETWEEN 0.5 AND 1.25 \n\n",
                new SqliteQueryBuilder().Select("t", null).Where().Expr("x").Between(0.5, 1.25).End().GetCommandText());
        }
        finally
        {
            // Runs even when an assertion fails, so that later code on this thread does not
            // inherit the German culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Null and empty aliases both leave the expression untouched. With alias x the three helpers
    /// differ: a column gets AS x, a field gets x. in front, and a table gets x after a space.
    /// </summary>
    [Theory]
    [InlineData(null, "col", "col", "col", "col")]
    [InlineData("", "col", "col", "col", "col")]
    [InlineData("x", "col", "col AS x", "x.col", "col x")]
    public void Aliases_are_added_only_when_given(string? alias, string expression, string asAlias, string fieldAlias, string tableAlias)
    {
        Assert.Equal(asAlias, Helper.ApplyAsAlias(expression, alias));
        Assert.Equal(fieldAlias, Helper.ApplyFieldAlias(expression, alias));
        Assert.Equal(tableAlias, Helper.ApplyTableAlias(expression, alias));
    }

    /// <summary>
    /// The operator must be in capitals and followed by white space, which is why ANDROID, ORDER
    /// and a lone AND survive. One operator is taken from the start, so AND AND x keeps its second.
    /// An AND directly after a line feed is removed too, but one behind a line feed and a tab
    /// stays; that is the form the builder writes between conditions.
    /// </summary>
    [Theory]
    [InlineData("  AND x = 1 ", "x = 1")]
    [InlineData("OR\tx = 1", "x = 1")]
    [InlineData("and x = 1", "and x = 1")]
    [InlineData("ANDROID = 1", "ANDROID = 1")]
    [InlineData("ORDER = 1", "ORDER = 1")]
    [InlineData("AND", "AND")]
    [InlineData("x = 1\nAND y = 2", "x = 1\ny = 2")]
    [InlineData("x = 1\n\tAND y = 2", "x = 1\n\tAND y = 2")]
    [InlineData("AND AND x", "AND x")]
    [InlineData("", "")]
    public void A_leading_logical_operator_is_trimmed(string token, string trimmed)
    {
        Assert.Equal(trimmed, Helper.LeftLogicalOprTrim(token));
    }
}

/*
 * Checks that the SQLite query builder and its literal helper reject absent arguments with an
 * ArgumentException, and that a refusal leaves no trace in the statement being built. Refused maps
 * a readable name to a call that must throw; the theory receives only the names and looks each
 * call up when it runs. A separate test compares a statement's text before and after several
 * refusals.
 */
using Velmora.Framework.Services.SQLite;
using Xunit;

namespace Tumbra.Framework.Tests.Services.SQLite;

/// <summary>What the builder refuses: absent arrays, absent texts among a function's arguments, absent untyped values.</summary>
public sealed class SqliteBuilderArgumentTests
{
    private static ISelectFields<ISelect> Fields() => new SqliteQueryBuilder().Fields();

    /// <summary>
    /// Each call starts from a new builder, so no case can be affected by what an earlier one left
    /// behind.
    /// </summary>
    private static IConditionalExpr<IConditionalExprScope<ISelect>> Expr() => new SqliteQueryBuilder().Where().Expr("x");

    /// <summary>
    /// The casts on null choose which In overload is called, since a bare null would not say which
    /// array type is meant. Cases with a list such as "a" followed by null require every element to
    /// be checked, not just the array or its first entry. To cover another argument, add an entry
    /// here; the theory picks it up by its key.
    /// </summary>
    private static readonly Dictionary<string, Action> Refused = new()
    {
        ["Fields"] = () => new SqliteQueryBuilder().Fields(null!),
        ["Where"] = () => new SqliteQueryBuilder().Where(null!),
        ["Having"] = () => new SqliteQueryBuilder().Having(null!),
        ["In of texts"] = () => Expr().In((string?[])null!),
        ["In of integers"] = () => Expr().In((int[])null!),
        ["In of floats"] = () => Expr().In((float[])null!),
        ["In of doubles"] = () => Expr().In((double[])null!),
        ["In of date-times"] = () => Expr().In((DateTime[])null!),
        ["And"] = () => new SqliteQueryBuilder().Where().And(null!),
        ["Or"] = () => new SqliteQueryBuilder().Where().Or(null!),
        ["HAVING And"] = () => new SqliteQueryBuilder().Having().And(null!),
        ["Coalesce"] = () => Fields().Coalesce(null!),
        ["Date"] = () => Fields().Date(null!),
        ["Time"] = () => Fields().Time(null!),
        ["DateTime"] = () => Fields().DateTime(null!),
        ["Strftime modifiers"] = () => Fields().Strftime("%Y", null!),
        ["Batch"] = () => Fields().Batch("u", null!),
        ["Strftime format"] = () => Fields().Strftime(null!, []),
        ["a Coalesce element"] = () => Fields().Coalesce(["a", null!]),
        ["a Date modifier"] = () => Fields().Date(["+1 day", null!]),
        ["a Strftime modifier"] = () => Fields().Strftime("%Y", [null!]),
        ["Trim"] = () => Fields().Trim(null!),
        ["Ltrim"] = () => Fields().Ltrim(null!),
        ["Rtrim"] = () => Fields().Rtrim(null!),
        ["Replace pattern"] = () => Fields().Replace(null!, "b"),
        ["Replace replacement"] = () => Fields().Replace("a", null!),
        ["Instr"] = () => Fields().Instr(null!),
        ["IfNull"] = () => Fields().IfNull(null!),
        ["NullIf"] = () => Fields().NullIf(null!),
        ["GroupConcat separator of a function object"] = () => Fields().GroupConcat(null!),
        ["an absent untyped value"] = () => Helper.ApplyLiteral<object?>(null),
        ["a tagged value that holds nothing"] = () => Helper.ApplyLiteral(default(SqlValue)),
        ["a tagged absent text"] = () => _ = (SqlValue)(string)null!,
        ["an absent value in an untyped list"] = () => Helper.ApplyLiteralList(new object?[] { 1, null }),
        ["an absent list"] = () => Helper.ApplyLiteralList<int>(null!),
        ["a CASE on untyped values given an absent one"] = () => Fields().Case<object?>("k", null).When(1, null),
    };

    /// <summary>
    /// Hands over names instead of delegates, so that each case is shown under readable text.
    /// </summary>
    public static TheoryData<string> RefusedNames() => new(Refused.Keys);

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void An_absent_argument_is_an_invalid_argument_error(string name)
    {
        // ThrowsAny also accepts derived types, so ArgumentNullException and ArgumentException
        // both pass.
        Assert.ThrowsAny<ArgumentException>(Refused[name]);
    }

    [Fact]
    public void A_refused_call_leaves_the_statement_as_it_was()
    {
        var statement = new SqliteQueryBuilder();
        statement.Select("t", null).Where(["a = 1"]);
        // Taken after real content has been added, so both lost and extra text would show up in
        // the final comparison.
        var before = statement.GetCommandText();

        Assert.ThrowsAny<ArgumentException>(() => statement.Fields(null!));
        Assert.ThrowsAny<ArgumentException>(() => statement.Where(null!));
        var fields = statement.Fields();
        // The null comes second, so a builder that wrote "a" before checking the rest would leave
        // part of a call behind.
        Assert.ThrowsAny<ArgumentException>(() => fields.Coalesce(["a", null!]));
        // Closes the field scope after the refusal; with nothing accepted into it, the scope must
        // add nothing to the text.
        fields.End();

        Assert.Equal(before, statement.GetCommandText());
    }
}

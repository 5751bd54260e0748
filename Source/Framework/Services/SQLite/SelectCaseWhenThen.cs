/*
 * Builds a CASE expression over one field: When calls pile up branches, and Else or End assembles
 * the text, hands it to the parent with the column alias and returns the parent. Branches keep the
 * order of the calls, which matters because SQL takes the first one that matches.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>A CASE column on one field; compared and returned values of type <typeparamref name="U"/> become literals.</summary>
public class SelectCaseWhenThen<T, U> : ISelectCaseWhenThen<T, U>
    where T : ISelectCaseWhenThenDelegate
{
    protected readonly T _parent;
    protected readonly string _fieldName;
    protected readonly string? _fieldAlias;
    protected readonly string? _asAlias;
    protected readonly List<string> _whenTokens = new();
    protected string? _elseToken;

    public SelectCaseWhenThen(T parent, string fieldName, string? fieldAlias, string? asAlias)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _parent = parent;
        _fieldName = fieldName;
        _fieldAlias = fieldAlias;
        _asAlias = asAlias;
    }

    public ISelectCaseWhenThen<T, U> When(U value, U thenValue)
    {
        _whenTokens.Add("WHEN " + Helper.ApplyLiteral(value) + " THEN " + Helper.ApplyLiteral(thenValue));
        return this;
    }

    /// <summary>
    /// Closes the CASE as well as setting the fallback, so End must not follow on the same object.
    /// </summary>
    public T Else(U value)
    {
        _elseToken = " ELSE " + Helper.ApplyLiteral(value);
        return Complete();
    }

    public T End() => Complete();

    private T Complete()
    {
        // Two branches without Else give CASE f WHEN a THEN b WHEN c THEN d END. The ELSE text
        // brings its own leading space and adds nothing while null.
        var text = "CASE " + Helper.ApplyFieldAlias(_fieldName, _fieldAlias)
            + string.Concat(_whenTokens.Select(when => " " + when)) + _elseToken + " END";
        _parent.ApplyCaseWhenThen(SenderKind.CaseWhenThen, text, _asAlias);
        return _parent;
    }
}

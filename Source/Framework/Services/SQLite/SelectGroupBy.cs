/*
 * Collects grouping fields in call order and passes them to the parent in End as a single
 * comma-separated text, after which the chain continues on the parent.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>Collects GROUP BY items and hands them, joined, to the statement as one item.</summary>
public class SelectGroupBy<T> : ISelectGroupBy<T>
    where T : ISelectGroupByDelegate
{
    protected readonly T _parent;
    protected readonly List<string> _tokens = new();

    public SelectGroupBy(T parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _parent = parent;
    }

    public ISelectGroupBy<T> SetField(string fieldName)
    {
        _tokens.Add(fieldName);
        return this;
    }

    public ISelectGroupBy<T> SetField(string? fieldAlias, string fieldName)
    {
        _tokens.Add(Helper.ApplyFieldAlias(fieldName, fieldAlias));
        return this;
    }

    public T End()
    {
        // Fields a and b arrive as the one item "a, b". The parent is called even if no field was
        // set.
        _parent.ApplySelectGroupBy(SenderKind.GroupBy, string.Join(", ", _tokens));
        return _parent;
    }
}

/*
 * Collects sort terms, each with its direction already written, and passes them to the parent in
 * End as one comma-separated text. Call order sets priority: the first term sorts, later ones only
 * break ties.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>Collects ORDER BY items and hands them, joined, to the statement as one item.</summary>
public class SelectOrderBy<T> : ISelectOrderBy<T>
    where T : ISelectOrderByDelegate
{
    protected readonly T _parent;
    protected readonly List<string> _tokens = new();

    public SelectOrderBy(T parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _parent = parent;
    }

    public ISelectOrderBy<T> Asc(string fieldName) => Add(fieldName + " ASC");

    public ISelectOrderBy<T> Asc(string? fieldAlias, string fieldName) => Add(Helper.ApplyFieldAlias(fieldName, fieldAlias) + " ASC");

    public ISelectOrderBy<T> Desc(string fieldName) => Add(fieldName + " DESC");

    public ISelectOrderBy<T> Desc(string? fieldAlias, string fieldName) => Add(Helper.ApplyFieldAlias(fieldName, fieldAlias) + " DESC");

    /// <summary>
    /// Carries no direction, since the order is random either way.
    /// </summary>
    public ISelectOrderBy<T> Random() => Add("RANDOM()");

    public T End()
    {
        // Asc("a") then Desc("b") is delivered as the single item "a ASC, b DESC".
        _parent.ApplySelectOrderBy(SenderKind.OrderBy, string.Join(", ", _tokens));
        return _parent;
    }

    private SelectOrderBy<T> Add(string token)
    {
        _tokens.Add(token);
        return this;
    }
}

namespace Velmora.Framework.Services.SQLite;

/// <summary>Collects ORDER BY items; <c>End</c> hands them to the statement as one item.</summary>
public interface ISelectOrderBy<T>
{
    ISelectOrderBy<T> Asc(string fieldName);

    ISelectOrderBy<T> Asc(string? fieldAlias, string fieldName);

    ISelectOrderBy<T> Desc(string fieldName);

    ISelectOrderBy<T> Desc(string? fieldAlias, string fieldName);

    ISelectOrderBy<T> Random();

    T End();
}

namespace Velmora.Framework.Services.SQLite;

/// <summary>Collects GROUP BY items; <c>End</c> hands them to the statement as one item.</summary>
public interface ISelectGroupBy<T>
{
    ISelectGroupBy<T> SetField(string fieldName);

    ISelectGroupBy<T> SetField(string? fieldAlias, string fieldName);

    T End();
}

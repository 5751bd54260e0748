namespace Velmora.Framework.Services.SQLite;

/// <summary>Takes the main argument of an SQL function, a column or a value, and returns to the parent.</summary>
public interface ISqliteFunctionParams<T>
{
    T SetField(string fieldName, string? asAlias);

    T SetField(string? fieldAlias, string fieldName, string? asAlias);

    T SetExpr(string? value, string? asAlias);

    T SetExpr(int value, string? asAlias);

    T SetExpr(float value, string? asAlias);

    T SetExpr(double value, string? asAlias);

    T SetExpr(bool value, string? asAlias);

    T SetExpr(DateTime value, string? asAlias);
}

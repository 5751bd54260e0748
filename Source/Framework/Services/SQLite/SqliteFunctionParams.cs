/*
 * Each setter turns its argument into one text token, sends it with the optional alias through
 * Apply to the parent's ApplySqliteFunction, and returns the parent, so a call chain goes on
 * there. The parent reference is the only state, and it must not be null.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>Turns the main argument of a function, a column or a literal, into text and hands it to the parent.</summary>
public class SqliteFunctionParams<T> : ISqliteFunctionParams<T>
    where T : ISqliteFunctionParamsDelegate
{
    protected readonly T _parent;

    public SqliteFunctionParams(T parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _parent = parent;
    }

    protected virtual SenderKind Kind => SenderKind.FunctionParams;

    public T SetField(string fieldName, string? asAlias) => Set(fieldName, asAlias);

    public T SetField(string? fieldAlias, string fieldName, string? asAlias) =>
        Set(Helper.ApplyFieldAlias(fieldName, fieldAlias), asAlias);

    public T SetExpr(string? value, string? asAlias) => Set(Helper.ApplyLiteral(value), asAlias);

    public T SetExpr(int value, string? asAlias) => Set(Helper.ApplyLiteral(value), asAlias);

    public T SetExpr(float value, string? asAlias) => Set(Helper.ApplyLiteral(value), asAlias);

    public T SetExpr(double value, string? asAlias) => Set(Helper.ApplyLiteral(value), asAlias);

    public T SetExpr(bool value, string? asAlias) => Set(Helper.ApplyLiteral(value), asAlias);

    public T SetExpr(DateTime value, string? asAlias) => Set(Helper.ApplyLiteral(value), asAlias);

    /// <summary>
    /// Single point through which the setters reach the parent, so an override changes what is
    /// delivered for columns and literals alike. Set still returns the parent afterwards, whatever
    /// the override does.
    /// </summary>
    protected virtual void Apply(string token, string? asAlias) => _parent.ApplySqliteFunction(Kind, token, asAlias);

    private T Set(string token, string? asAlias)
    {
        Apply(token, asAlias);
        return _parent;
    }
}

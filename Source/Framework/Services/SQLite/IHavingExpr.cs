namespace Velmora.Framework.Services.SQLite;

/// <summary>An expression of a HAVING condition, on a column or on an aggregate of it.</summary>
public interface IHavingExpr<T> : IConditionalExpr<T>
{
}

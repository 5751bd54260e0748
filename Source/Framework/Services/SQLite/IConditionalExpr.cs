namespace Velmora.Framework.Services.SQLite;

/// <summary>An expression of a WHERE or ON condition, which can also test for NULL.</summary>
public interface IConditionalExpr<T> : IExpr<T>
{
    new IConditionalExpr<T> Not();

    new IConditionalExpr<T> EqualsOr();

    T EqualsToNull();
}

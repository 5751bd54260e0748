namespace Velmora.Framework.Services.SQLite;

/// <summary>One column compared with a value, another column, a list, a range, a pattern or a sub-query.</summary>
/// <remarks><c>Not</c> and <c>EqualsOr</c> set flags for the comparison that follows; every other operation completes the expression.</remarks>
public interface IExpr<T>
{
    IExpr<T> Not();

    IExpr<T> EqualsOr();

    T Equals(string? value);

    T Equals(int value);

    T Equals(float value);

    T Equals(double value);

    T Equals(bool value);

    T Equals(DateTime value);

    T GreaterThan(int value);

    T GreaterThan(float value);

    T GreaterThan(double value);

    T GreaterThan(DateTime value);

    T LowerThan(int value);

    T LowerThan(float value);

    T LowerThan(double value);

    T LowerThan(DateTime value);

    T In(string?[] values);

    T In(int[] values);

    T In(float[] values);

    T In(double[] values);

    T In(DateTime[] values);

    ISubSelect<T> In();

    T Like(string? wildcard);

    T Glob(string? unixWildcard);

    T Between(int from, int to);

    T Between(float from, float to);

    T Between(double from, double to);

    T Between(DateTime from, DateTime to);

    T Equals(string? fieldAlias, string fieldName);

    T GreaterThan(string? fieldAlias, string fieldName);

    T LowerThan(string? fieldAlias, string fieldName);
}

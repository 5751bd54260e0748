namespace Velmora.Framework.Services.SQLite;

/// <summary>A CASE column: WHEN branches, then <c>Else</c> or <c>End</c> completes it.</summary>
public interface ISelectCaseWhenThen<T, U>
{
    ISelectCaseWhenThen<T, U> When(U value, U thenValue);

    T Else(U value);

    T End();
}

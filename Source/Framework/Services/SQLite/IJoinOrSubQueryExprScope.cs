namespace Velmora.Framework.Services.SQLite;

/// <summary>Collects the conditions of a join's ON clause; <c>End</c> hands the whole join clause to the statement.</summary>
public interface IJoinOrSubQueryExprScope<T> : IConditionalExprScope<T>
{
}

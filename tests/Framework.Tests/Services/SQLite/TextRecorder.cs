/*
 * Stands in for the parent of a query builder scope in tests and turns each callback into one
 * entry of a single list, in the order of arrival. An entry names the method that received it, so
 * a test can check the route as well as the sender kind and the text. Field arrays and aliases are
 * folded into the text, which lets one tuple shape serve all the delegates.
 */
using Velmora.Framework.Services.SQLite;
using Xunit;

namespace Tumbra.Framework.Tests.Services.SQLite;

/// <summary>A parent for builder scopes that keeps every piece of text handed to it, with the sender's kind.</summary>
internal sealed class TextRecorder : IHavingExprDelegate, IJoinOrSubQueryExprDelegate, ISubSelectDelegate,
    ISelectFieldsDelegate, ISelectGroupByDelegate, ISelectOrderByDelegate, ISqliteFunctionParamsDelegate,
    ISelectCaseWhenThenDelegate
{
    public List<(string Via, SenderKind Sender, string Text)> Pieces { get; } = new();

    /// <summary>
    /// Fails the test unless exactly one piece has arrived, so a scope that reports twice is caught
    /// here.
    /// </summary>
    public string Single() => Assert.Single(Pieces).Text;

    public void ApplyExpr(SenderKind sender, string token) => Pieces.Add((nameof(ApplyExpr), sender, token));

    public void ApplyConditionalExpr(SenderKind sender, string token) => Pieces.Add((nameof(ApplyConditionalExpr), sender, token));

    public void ApplyHavingExpr(SenderKind sender, string token) => Pieces.Add((nameof(ApplyHavingExpr), sender, token));

    public void ApplyJoinOrSubQueryExpr(SenderKind sender, string token) => Pieces.Add((nameof(ApplyJoinOrSubQueryExpr), sender, token));

    public void ApplySubSelect(SenderKind sender, string query) => Pieces.Add((nameof(ApplySubSelect), sender, query));

    /// <summary>
    /// Fields a and b are kept as the one text "a | b".
    /// </summary>
    public void ApplySelectFields(SenderKind sender, string[] tokens) =>
        Pieces.Add((nameof(ApplySelectFields), sender, string.Join(" | ", tokens)));

    public void ApplySelectGroupBy(SenderKind sender, string token) => Pieces.Add((nameof(ApplySelectGroupBy), sender, token));

    public void ApplySelectOrderBy(SenderKind sender, string token) => Pieces.Add((nameof(ApplySelectOrderBy), sender, token));

    /// <summary>
    /// A null alias adds nothing, while an empty one still adds the arrow.
    /// </summary>
    public void ApplySqliteFunction(SenderKind sender, string token, string? asAlias) =>
        Pieces.Add((nameof(ApplySqliteFunction), sender, token + (asAlias is null ? string.Empty : " => " + asAlias)));

    public void ApplyCaseWhenThen(SenderKind sender, string token, string? asAlias) =>
        Pieces.Add((nameof(ApplyCaseWhenThen), sender, token + (asAlias is null ? string.Empty : " => " + asAlias)));
}

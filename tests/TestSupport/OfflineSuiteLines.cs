namespace Tumbra.TestSupport;

/// <summary>
/// The error lines every start-up logs while the parent-company suite has no back end configured (the shipped
/// settings): its user-id lookup and its token request report the missing address. Tests that want a start-up
/// without errors leave these out, and only these.
/// </summary>
public static class OfflineSuiteLines
{
    public static bool IsOne(string line) =>
        line.Contains("Not an absolute http or https URL", StringComparison.Ordinal) || line.Contains("KxId Response Error", StringComparison.Ordinal);
}

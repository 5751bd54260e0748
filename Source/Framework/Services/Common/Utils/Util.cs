namespace Velmora.Framework.Services.Kxt.Common.Utils;

/// <summary>Small helpers of the suite's clients.</summary>
public static class Util
{
    public const string EmptyTargetsMessage = "Targets data shouldn't be an empty list.";

    /// <summary>The key a list of gateway targets is cached under: the names joined with "_" in list order.</summary>
    /// <exception cref="ArgumentException">No targets.</exception>
    public static string CreateProxyTarget(IReadOnlyList<string>? targets)
    {
        if (targets == null || targets.Count == 0)
        {
            throw new ArgumentException(EmptyTargetsMessage, nameof(targets));
        }

        return string.Join("_", targets);
    }
}

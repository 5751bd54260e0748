using System.Globalization;
using System.Runtime.CompilerServices;
using Tumbra.Engine;

/// <summary>Whether the running resources hold every endless level file in a usable form, asked once per resources folder.</summary>
/// <remarks>A resumed tower grows from these files, so a saved game is only rebuilt where they are whole.</remarks>
public static class ResourceLevels
{
    [ProcessWide("each resource folder's faults, kept weakly by the folder")]
    private static readonly ConditionalWeakTable<ResourceStore, string> s_faults = new();
    private const string Whole = "";

    /// <summary>The first level file of <paramref name="store"/> that is missing or unusable, or null when all are fine.</summary>
    public static string? FindFault(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!s_faults.TryGetValue(store, out var fault))
        {
            fault = Whole;
            for (var level = 1; level <= GameConfig.MAX_LEVEL; level++)
            {
                if (LevelManager.LoadEndlessLevel(level) == null)
                {
                    fault = "level file \"" + LevelManager.LEVEL_PATH_PREFIX + level.ToString(CultureInfo.InvariantCulture) + "\" is missing or broken";
                    break;
                }
            }

            s_faults.AddOrUpdate(store, fault);
        }

        return fault.Length == 0 ? null : fault;
    }
}

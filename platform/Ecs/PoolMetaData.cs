using System.Globalization;

namespace Tumbra.Ecs;

/// <summary>What a pool prints about itself: its name and the name and type of every component index.</summary>
public sealed class PoolMetaData
{
    public PoolMetaData(string poolName, string[] componentNames, Type[] componentTypes)
    {
        ArgumentNullException.ThrowIfNull(poolName);
        ArgumentNullException.ThrowIfNull(componentNames);
        ArgumentNullException.ThrowIfNull(componentTypes);
        PoolName = poolName;
        ComponentNames = componentNames;
        ComponentTypes = componentTypes;
    }

    public string PoolName { get; }

    /// <summary>Kind names in index order.</summary>
    public string[] ComponentNames { get; }

    /// <summary>Component types in index order.</summary>
    public Type[] ComponentTypes { get; }

    /// <summary>Metadata of a pool that was given none: "Unnamed Pool" and the indices as names.</summary>
    public static PoolMetaData Unnamed(int totalComponents)
    {
        var names = new string[totalComponents];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return new PoolMetaData("Unnamed Pool", names, new Type[totalComponents]);
    }

    /// <summary>The printed name of a component index (the index itself when the table has no name for it).</summary>
    public string NameOf(int index) => NameOf(ComponentNames, index);

    internal static string NameOf(string[]? names, int index) =>
        names != null && index >= 0 && index < names.Length ? names[index] : index.ToString(CultureInfo.InvariantCulture);
}

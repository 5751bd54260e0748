namespace Tumbra.Tools.AccessorGen;

/// <summary>One entity pool: its marker, printed name, generated class names and kinds in id order.</summary>
public sealed class PoolTable
{
    /// <summary>"Core" or "Ui": the pool attribute's name and, lower-cased, the pool's accessor on Pools.</summary>
    public string Marker { get; set; } = "";

    public string PoolName { get; set; } = "";

    public string IdsClass { get; set; } = "";

    public string MatcherClass { get; set; } = "";

    public List<KindRow> Kinds { get; set; } = new();
}

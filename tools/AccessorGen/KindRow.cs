namespace Tumbra.Tools.AccessorGen;

/// <summary>One component kind: id, name, component type, fields, uniqueness and what it means.</summary>
public sealed class KindRow
{
    public int Id { get; set; }

    public string Kind { get; set; } = "";

    public string Type { get; set; } = "";

    public List<FieldRow> Fields { get; set; } = new();

    public bool Unique { get; set; }

    public string Meaning { get; set; } = "";

    /// <summary>Kinds without fields are flags: one shared instance, read and written as a boolean.</summary>
    public bool IsFlag => Fields.Count == 0;
}

namespace Tumbra.Tools.AccessorGen;

/// <summary>One field of a component: its name and its C# type.</summary>
public sealed class FieldRow
{
    public string Name { get; set; } = "";

    public string Type { get; set; } = "";
}

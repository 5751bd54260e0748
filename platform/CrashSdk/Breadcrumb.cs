namespace Tumbra.CrashSdk;

/// <summary>One step of the trail a crash report carries: a name, its kind and a copy of the metadata it was left with.</summary>
public sealed class Breadcrumb
{
    public Breadcrumb(string name, BreadcrumbType type, IReadOnlyDictionary<string, object?> metadata)
    {
        Name = name;
        Type = type;
        Metadata = metadata;
    }

    public string Name { get; }

    public BreadcrumbType Type { get; }

    public IReadOnlyDictionary<string, object?> Metadata { get; }

    public override string ToString() => Type + " " + Name;
}

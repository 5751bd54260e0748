/// <summary>Marks a component type as a kind of the core pool ("Core").</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CoreAttribute : Attribute
{
    public string poolName => "Core";
}

namespace Tumbra.Ecs;

/// <summary>Marks a component kind of which a pool holds at most one entity at a time.</summary>
/// <remarks>A mark for readers and tools; the pool does not enforce it, the typed accessors of the kind do.</remarks>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class SingleEntityAttribute : Attribute
{
}

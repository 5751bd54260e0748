namespace Tumbra.Ecs;

/// <summary>A component index outside the pool's table was used (often an id of the other pool).</summary>
public sealed class ComponentIndexOutOfRangeException : EcsException
{
    public ComponentIndexOutOfRangeException(int index, Pool pool)
        : base(
            "Component index " + index + " is out of range for '" + pool + "'!",
            "The pool has " + pool.TotalComponents + " components (indices 0 to " + (pool.TotalComponents - 1) + "); use this pool's own ids.")
    {
        Index = index;
    }

    public int Index { get; }
}

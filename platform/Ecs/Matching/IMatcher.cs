namespace Tumbra.Ecs;

/// <summary>A test on an entity's component indices; equal matchers share one group per pool.</summary>
public interface IMatcher
{
    /// <summary>Every index the matcher looks at, ascending and without repeats; its groups watch these.</summary>
    int[] Indices { get; }

    bool Matches(Entity entity);
}

namespace Tumbra.Ecs;

/// <summary>A reactive system that skips collected entities that match this matcher when it runs.</summary>
public interface IExcludeComponents
{
    IMatcher ExcludeComponents { get; }
}

namespace Tumbra.Ecs;

/// <summary>A reactive system that only receives collected entities that still match this matcher when it runs.</summary>
public interface IEnsureComponents
{
    IMatcher EnsureComponents { get; }
}

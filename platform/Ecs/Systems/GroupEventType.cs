namespace Tumbra.Ecs;

/// <summary>Which group event a collector listens to. A replace fires added, so "added" also means "replaced".</summary>
public enum GroupEventType
{
    OnEntityAdded,
    OnEntityRemoved,
    OnEntityAddedOrRemoved,
}

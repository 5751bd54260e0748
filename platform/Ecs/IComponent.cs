namespace Tumbra.Ecs;

/// <summary>Data carried by an entity under one component index of its pool.</summary>
public interface IComponent
{
}

namespace Tumbra.Ecs;

/// <summary>Anything a system list can hold.</summary>
public interface ISystem
{
}

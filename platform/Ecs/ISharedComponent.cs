namespace Tumbra.Ecs;

/// <summary>A component instance that many entities carry at once (a flag); it is never handed back for reuse.</summary>
/// <remarks>
/// Removing an ordinary component puts its instance on the kind's reuse stack. A shared instance must not go
/// there: it is still attached elsewhere, and every removal would grow the stack by one more reference to it.
/// </remarks>
public interface ISharedComponent : IComponent
{
}

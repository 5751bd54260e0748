namespace Tumbra.Engine;

/// <summary>A stand-in object that answers "hashCode" with a hash of its own choosing rather than its identity hash.</summary>
public interface INativeHashed
{
    int NativeHash { get; }
}

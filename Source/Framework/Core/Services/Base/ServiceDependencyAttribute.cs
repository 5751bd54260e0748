namespace Velmora.Framework.Core.Services.Base;

/// <summary>Marks a field as a dependency slot: the started service of <see cref="Dependency"/> is put there before the owner wakes.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true, Inherited = true)]
public sealed class ServiceDependencyAttribute : Attribute
{
    public ServiceDependencyAttribute(Type dependency)
    {
        Dependency = dependency;
    }

    /// <summary>The interface type the slot is filled from.</summary>
    public Type Dependency { get; }
}

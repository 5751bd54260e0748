namespace Velmora.Framework.Core.Network.UnifiedRestApi.Request.Attributes;

/// <summary>The member's value is sent as the header <see cref="Name"/>, when it has one.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = true, Inherited = true)]
public sealed class URHeaderParameterAttribute : Attribute
{
    /// <exception cref="ArgumentNullException">An absent or empty name.</exception>
    public URHeaderParameterAttribute(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentNullException(nameof(name));
        }

        Name = name;
    }

    public string Name { get; }
}

namespace Velmora.Framework.Core.Network.UnifiedRestApi.Request.Attributes;

/// <summary>The member's value fills the placeholder "${Name}" of the request's URL template.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = true, Inherited = true)]
public sealed class URIncompleteUrlParameterAttribute : URBaseUrlParameterAttribute
{
    public URIncompleteUrlParameterAttribute(string name, bool includeInHeaders = false, string? headerNameOverride = null)
        : base(name, includeInHeaders, headerNameOverride)
    {
    }
}

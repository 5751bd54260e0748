namespace Velmora.Framework.Core.Network.UnifiedRestApi.Request.Attributes;

/// <summary>The member's value is appended to the query as Name=value, when it has one.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = true, Inherited = true)]
public sealed class URUrlQueryParameterAttribute : URBaseUrlParameterAttribute
{
    public URUrlQueryParameterAttribute(string name, bool includeInHeaders = false, string? headerNameOverride = null)
        : base(name, includeInHeaders, headerNameOverride)
    {
    }
}

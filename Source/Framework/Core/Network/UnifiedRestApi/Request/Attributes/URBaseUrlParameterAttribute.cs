namespace Velmora.Framework.Core.Network.UnifiedRestApi.Request.Attributes;

/// <summary>Base of the markers that put a request member into its URL, optionally as a header too.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = true, Inherited = true)]
public abstract class URBaseUrlParameterAttribute : Attribute
{
    /// <exception cref="ArgumentNullException">An absent or empty name.</exception>
    protected URBaseUrlParameterAttribute(string name, bool includeInHeaders = false, string? headerNameOverride = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentNullException(nameof(name));
        }

        Name = name;
        IncludeInHeaders = includeInHeaders;
        HeaderNameOverride = headerNameOverride;
    }

    public string Name { get; }

    /// <summary>The value is also sent as the header <see cref="Name"/>.</summary>
    public bool IncludeInHeaders { get; }

    /// <summary>Kept with the marker; headers are always named <see cref="Name"/>.</summary>
    public string? HeaderNameOverride { get; }
}

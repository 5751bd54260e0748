namespace Velmora.Framework.Services.Kxt.Common;

/// <summary>The wire names of <see cref="KxEnvironment"/>.</summary>
public static class KxEnvironmentExtensions
{
    /// <summary>The member's name in lower case; none for a value without a member.</summary>
    public static string? ToStringValue(this KxEnvironment value) => value switch
    {
        KxEnvironment.Development => "development",
        KxEnvironment.Staging => "staging",
        KxEnvironment.Production => "production",
        _ => null,
    };
}

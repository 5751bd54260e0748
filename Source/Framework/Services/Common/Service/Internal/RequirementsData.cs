namespace Velmora.Framework.Services.Kxt.Common.Service.Internal;

/// <summary>What one suite operation collected before its request: the two ids, the tokens, or the reason it could not.</summary>
public class RequirementsData : IChainedDataBuildable<RequirementsOptions>
{
    public string? KxAppId { get; set; }

    public string? KxId { get; set; }

    public VqJwtToken? VqJwtToken { get; set; }

    public KxJwtToken? KxJwtToken { get; set; }

    public virtual string? ErrorMessage { get; set; }

    /// <summary>The ids and the error, never a token: this is what clients write into their debug lines.</summary>
    public override string ToString() => "RequirementsData(KxAppId=" + KxAppId + ", KxId=" + KxId + ", ErrorMessage=" + ErrorMessage + ")";

    /// <summary>False when a requested item is missing; a token's age is not looked at here.</summary>
    public virtual bool IsReady(RequirementsOptions options)
    {
        if (options.HasFlag(RequirementsOptions.KxAppId) && string.IsNullOrEmpty(KxAppId))
        {
            return false;
        }

        if (options.HasFlag(RequirementsOptions.KxId) && string.IsNullOrEmpty(KxId))
        {
            return false;
        }

        if (options.HasFlag(RequirementsOptions.VqJwtToken) && VqJwtToken == null)
        {
            return false;
        }

        return !options.HasFlag(RequirementsOptions.KxJwtToken) || KxJwtToken != null;
    }
}

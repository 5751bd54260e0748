namespace Velmora.Framework.Services.Compliance.Response;

/// <summary>The shape of a CCPA answer; the CCPA calls read theirs as consent answers.</summary>
public class CCPAStatusResponse : UserDataResponse
{
}

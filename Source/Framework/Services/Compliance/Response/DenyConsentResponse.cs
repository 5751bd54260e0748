namespace Velmora.Framework.Services.Compliance.Response;

/// <summary>The answer to a GDPR consent refused, and to the CCPA denies.</summary>
public class DenyConsentResponse : UserDataResponse
{
}

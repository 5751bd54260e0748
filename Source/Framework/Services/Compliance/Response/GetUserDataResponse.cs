namespace Velmora.Framework.Services.Compliance.Response;

/// <summary>The legal record the back end keeps on the player ("policyAcceptedTime", "email", "emailIsVerified").</summary>
public class GetUserDataResponse : UserDataResponse
{
}

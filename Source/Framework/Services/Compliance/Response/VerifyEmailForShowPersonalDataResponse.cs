namespace Velmora.Framework.Services.Compliance.Response;

/// <summary>The shape of an e-mail verification answer; the call reads its answer as a show answer.</summary>
public class VerifyEmailForShowPersonalDataResponse : UserDataResponse
{
}

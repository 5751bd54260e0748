namespace Velmora.Framework.Services.Compliance.Response;

/// <summary>The answer to the personal-data requests: show, e-mail verification and delete.</summary>
public class ShowPersonalDataRequestResponse : UserDataResponse
{
}

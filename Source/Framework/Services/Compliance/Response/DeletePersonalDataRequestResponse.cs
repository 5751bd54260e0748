namespace Velmora.Framework.Services.Compliance.Response;

/// <summary>The shape of a delete answer; the call reads its answer as a show answer.</summary>
public class DeletePersonalDataRequestResponse : UserDataResponse
{
}

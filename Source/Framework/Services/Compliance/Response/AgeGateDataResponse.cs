namespace Velmora.Framework.Services.Compliance.Response;

/// <summary>The answer to an age-gate report.</summary>
public class AgeGateDataResponse : UserDataResponse
{
}

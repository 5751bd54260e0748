namespace Velmora.Framework.Services.Compliance.Response;

/// <summary>The answer to an acceptance of the terms of service.</summary>
public class AcceptToSResponse : UserDataResponse
{
}

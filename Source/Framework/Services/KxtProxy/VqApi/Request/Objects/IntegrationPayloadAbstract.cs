using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.Kxt.VqApi.Request.Objects;

/// <summary>Base of what an integration-token request says about the integration it wants.</summary>
/// <remarks>Kinds are listed so that a body holding this base type writes their own fields.</remarks>
[JsonDerivedType(typeof(KxIntegrationPayload))]
public abstract class IntegrationPayloadAbstract
{
}

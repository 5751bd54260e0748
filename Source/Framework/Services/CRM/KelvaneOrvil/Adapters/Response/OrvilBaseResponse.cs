namespace Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.Response;

/// <summary>Base of the experiment API's answers.</summary>
public abstract class OrvilBaseResponse
{
}

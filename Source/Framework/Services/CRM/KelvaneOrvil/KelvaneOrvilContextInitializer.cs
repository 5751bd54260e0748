using Velmora.Framework.Core.Context;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil;

/// <summary>
/// Writes the deployment's "shared_secret" and "seed" into "ctx/kelvaneorvilservice", for an application that creates
/// the experiment services; values already in the section stay, absent settings write nothing.
/// </summary>
public sealed class KelvaneOrvilContextInitializer : IContextInitializer
{
    public void Initialize()
    {
        var section = ContextBuilder.Create().BeginContext(KelvaneCRMConstants.Context.Name);
        var secret = KelvaneOrvilDeploymentSettings.SharedSecret;
        var seed = KelvaneOrvilDeploymentSettings.Seed;
        if (secret != null)
        {
            section.PutData(KelvaneCRMConstants.Context.KeySharedSecret, secret, false);
        }

        if (seed != null)
        {
            section.PutData(KelvaneCRMConstants.Context.KeySeed, seed, false);
        }
    }
}

namespace Velmora.Framework.Services.CRM.KelvaneOrvil;

/// <summary>The experiment API's environment names: only "production" is accepted.</summary>
public static class KelvaneOrvilUtils
{
    public static string GetDefaultEnvironment() => Adapters.KelvaneOrvilAdapterConsts.Api.EnvironmentProduction;

    public static bool IsValidEnvironmentName(string? name) =>
        string.Equals(name, Adapters.KelvaneOrvilAdapterConsts.Api.EnvironmentProduction, StringComparison.Ordinal);
}

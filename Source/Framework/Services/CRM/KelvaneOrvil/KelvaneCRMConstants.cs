namespace Velmora.Framework.Services.CRM.KelvaneOrvil;

/// <summary>The client id and the context section of the experiment services.</summary>
public static class KelvaneCRMConstants
{
    public static class Api
    {
        /// <summary>The client id sent to the experiment API.</summary>
        public const string KelvaneClientId = "3";
    }

    /// <summary>The section "ctx/kelvaneorvilservice": the two values the experiment API's signing key is built from.</summary>
    public static class Context
    {
        public const string Name = "ctx/kelvaneorvilservice";
        public const string KeySharedSecret = "shared_secret";
        public const string KeySeed = "seed";
    }
}

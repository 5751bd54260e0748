namespace Velmora.Framework.Core;

/// <summary>Names the framework core reads from the context store.</summary>
public static class CoreConsts
{
    /// <summary>The common section that start-up writes before any service loads.</summary>
    public static class Context
    {
        /// <summary>Name of the common section.</summary>
        public const string Name = "ctx/common";

        /// <summary>Key of the application id under which the studio's back ends know the game.</summary>
        public const string KeyAppId = "appid";
    }
}

namespace Velmora.Framework.Core.App;

/// <summary>The start-up's version and the names of the section it writes about the application.</summary>
public static class CoreAppConsts
{
    public const string SdkVersion = "4.13.0";

    public static class Context
    {
        public const string Name = "ctx/coreapp";
        public const string KeyVxAppId = "vxappid";
        public const string KeyAppRunMode = "apprunmode";
    }
}

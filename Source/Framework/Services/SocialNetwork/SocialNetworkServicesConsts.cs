namespace Velmora.Framework.Services.SocialNetwork;

/// <summary>Constants shared by the social services.</summary>
public static class SocialNetworkServicesConsts
{
    public const string SdkVersion = "4.7.0";

    public const string ContextName = "SocialNetworkService";
}

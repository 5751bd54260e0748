namespace Velmora.Framework.Services.Advertising.Targeting;

/// <summary>User and account facts handed to the ad engine for targeting; every call reaches the engine's user context.</summary>
public interface ITargetingApi
{
    void SetUserAuthInfo(string? SNId, string? SNKxIdId, string? SNAuthToken);

    void SetAppNetworkUserId(string? appNetworkUserId);

    void SetFacebookInfo(string? facebookId, string? tokenString);

    void SetQbrInfo(string? qbrId, string? tokenString);

    void SetKxLiveInfo(string? kxLiveId, string? tokenString);

    void AddCustomTargetingParameter(string? key, string? value);

    void RemoveCustomTargetingParameter(string? key);

    void RemoveAllCustomTargetingParameters();
}

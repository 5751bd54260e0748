/*
 * Forwards targeting calls to an adapter that implements the same interface. Each method makes one
 * call with the same arguments in the same order and keeps no copy, so stored parameters and their
 * removal are the adapter's concern. Null values pass through, and an exception from the adapter
 * reaches the caller.
 */
namespace Velmora.Framework.Services.Advertising.Targeting;

/// <summary>Hands the game's targeting facts to the engine adapter unchanged.</summary>
/// <remarks>Unlike the ad-type APIs it checks nothing: targeting reaches the engine also before start or while disabled.</remarks>
public sealed class TargetingApi : ITargetingApi
{
    private readonly AdvertisingService _service;
    private readonly ITargetingApi _internalAdapter;

    public TargetingApi(AdvertisingService service, ITargetingApi internalAdapter)
    {
        _service = service ?? throw new ArgumentNullException(nameof(service));
        // A null adapter fails here, at construction, so the forwarding methods can call it
        // without a check.
        _internalAdapter = internalAdapter ?? throw new ArgumentNullException(nameof(internalAdapter));
    }

    public void SetUserAuthInfo(string? SNId, string? SNKxIdId, string? SNAuthToken) => _internalAdapter.SetUserAuthInfo(SNId, SNKxIdId, SNAuthToken);

    public void SetAppNetworkUserId(string? appNetworkUserId) => _internalAdapter.SetAppNetworkUserId(appNetworkUserId);

    public void SetFacebookInfo(string? facebookId, string? tokenString) => _internalAdapter.SetFacebookInfo(facebookId, tokenString);

    public void SetQbrInfo(string? qbrId, string? tokenString) => _internalAdapter.SetQbrInfo(qbrId, tokenString);

    public void SetKxLiveInfo(string? kxLiveId, string? tokenString) => _internalAdapter.SetKxLiveInfo(kxLiveId, tokenString);

    /// <summary>
    /// A null or repeated key is not filtered here; the adapter decides what it means.
    /// </summary>
    public void AddCustomTargetingParameter(string? key, string? value) => _internalAdapter.AddCustomTargetingParameter(key, value);

    public void RemoveCustomTargetingParameter(string? key) => _internalAdapter.RemoveCustomTargetingParameter(key);

    public void RemoveAllCustomTargetingParameters() => _internalAdapter.RemoveAllCustomTargetingParameters();
}

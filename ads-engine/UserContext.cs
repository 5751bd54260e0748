/*
 * Owns one native user context from construction to finalisation: the constructor creates it, and
 * the setters and targeting methods pass Handle with their values to NativeInterface. The identity
 * properties have no getters, so a value cannot be read back.
 */
using static Kelvane.Ads.Engine.NativeInterface;

namespace Kelvane.Ads.Engine;

/// <summary>The player's identity and custom targeting, written straight into the native user context; nothing is kept here.</summary>
public class UserContext
{
    public UserContext()
    {
        Handle = CreateUserContext();
    }

    /// <summary>
    /// Runs when the garbage collector chooses, once the object is unreachable, so code that uses
    /// Handle must keep this object referenced, as TessarContext does through its UserContext
    /// property.
    /// </summary>
    ~UserContext()
    {
        DestroyUserContext(Handle);
    }

    public NativeHandle Handle { get; private set; }

    public string AppNetworkUserId
    {
        set => SetAppNetworkUserId(Handle, value);
    }

    public string PlayerId
    {
        set => SetPlayerId(Handle, value);
    }

    public string KxLiveId
    {
        set => SetKxLiveId(Handle, value);
    }

    public string KxLiveToken
    {
        set => SetKxLiveToken(Handle, value);
    }

    public string FacebookId
    {
        set => SetFacebookId(Handle, value);
    }

    public string FacebookToken
    {
        set => SetFacebookToken(Handle, value);
    }

    public string QrbId
    {
        set => SetQrbId(Handle, value);
    }

    public string QrbToken
    {
        set => SetQrbToken(Handle, value);
    }

    public void UserAuthInfo(string SnId, string SnKxId, string SnAuthToken) => SetUserAuthInfo(Handle, SnId, SnKxId, SnAuthToken);

    /// <summary>
    /// The class name is needed here: unqualified, the call would bind to this one-parameter method
    /// and not compile.
    /// </summary>
    public void AddCustomTargetingParameter(TargetingParameter parameter) => NativeInterface.AddCustomTargetingParameter(Handle, parameter);

    public void RemoveCustomTargetingParameter(string key) => NativeInterface.RemoveCustomTargetingParameter(Handle, key);

    public void RemoveAllCustomTargetingParameters() => NativeInterface.RemoveAllCustomTargetingParameters(Handle);
}

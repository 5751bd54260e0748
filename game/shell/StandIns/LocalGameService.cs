using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.GameService;

/// <summary>The platform game service on this machine: sign-in is simulated and succeeds at once.</summary>
// Stands in for the shell's platform game service until it lands: no achievements or leaderboards reach a platform.
public sealed class LocalGameService : AbstractService, IGameService
{
    /// <summary>Key of the first sign-in of a run.</summary>
    public const string InitialAuthKey = "GPGSInitialAuth";

    private bool _asked;

    /// <summary>The local player is signed in.</summary>
    public bool IsSignedIn { get; private set; }

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    public void Authenticate()
    {
        if (!_asked)
        {
            _asked = true;
            GameServices.GetDB().SetBool(InitialAuthKey, false, true);
        }

        if (!IsSignedIn)
        {
            IsSignedIn = true;
            EngineLog.Log("[GameService] signed in as the local player (simulated)");
        }
    }
}

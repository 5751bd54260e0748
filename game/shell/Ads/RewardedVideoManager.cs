using System.Runtime.CompilerServices;
using Velmora.Framework.Core.Services.Base;

/// <summary>The game's rewarded videos and the rewards they give.</summary>
// Stands in for the rewarded-video manager until "Shell: rewarded video, skins and themes, share cards and ad pacing" lands: it keeps its multiplier and prepares nothing.
public sealed class RewardedVideoManager : AbstractService, IService
{
    public RewardedVideoManager(int multiplier)
    {
        Multiplier = multiplier;
    }

    /// <summary>How many times a reward is given.</summary>
    public int Multiplier { get; }

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>Starts loading the first rewarded video; the developer's rewarded door does its own for now.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // its own class, not the caller, names the debug line
    public void PrepareRewardedVideo()
    {
        CustomLog.C_Debug_.Log("PrepareRewardedVideo");
    }
}

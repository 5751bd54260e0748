using Velmora.Framework.Core.Services.Base;

/// <summary>The game's interstitial pacing.</summary>
// Stands in for the interstitial pacing until "Shell: rewarded video, skins and themes, share cards and ad pacing" lands: registered, asked for nothing yet.
public sealed class InterstitialManager : AbstractService, IService
{
    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }
}

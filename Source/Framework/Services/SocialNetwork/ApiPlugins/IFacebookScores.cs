using Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Score;

namespace Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins;

/// <summary>The score plug-in of the social-network service.</summary>
public interface IFacebookScores
{
    ScoreImplementation Score { get; set; }
}

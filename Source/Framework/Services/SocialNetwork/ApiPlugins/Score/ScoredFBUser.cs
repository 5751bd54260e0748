namespace Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Score;

/// <summary>A player or friend with their score of the app's score list.</summary>
public sealed class ScoredFBUser : FBUser
{
    public long Score { get; set; }
}

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn;

/// <summary>The player signed in with Apple: the platform's user id, and the name and e-mail when shared.</summary>
public sealed class AppleUser
{
    public AppleUser(string userId, string? name, string? email)
    {
        UserId = userId;
        Name = name;
        Email = email;
    }

    public string? Name { get; }

    public string UserId { get; }

    public string? Email { get; }
}

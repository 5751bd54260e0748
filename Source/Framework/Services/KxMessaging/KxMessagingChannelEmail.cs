using Velmora.Framework.Core.Infra;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

namespace Velmora.Framework.Services.Kxt.KxMessaging;

/// <summary>An e-mail address and the language the player reads it in.</summary>
public class KxMessagingChannelEmail
{
    /// <summary>An absent locale becomes the application's current one; the address is taken as it is.</summary>
    public KxMessagingChannelEmail(string? email, string? locale)
    {
        Email = email;
        Locale = locale ?? ApplicationInfo.CurrentLocale;
    }

    public string? Email { get; set; }

    public string? Locale { get; set; }

    /// <summary>The body with the address and the locale only: no opt-out choice, no player IP.</summary>
    public KxMessagingChannelEmailRequestData CreateRequest() => new(Email, Locale, null, null);
}

using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.Kxt.KxMessaging;

/// <summary>Registers the player's e-mail address, with a locale, as the player's e-mail channel at the parent company.</summary>
/// <remarks>Exactly one callback runs, on the main thread; the tasks give false for every failure of the request or its requirements.</remarks>
public interface IKxMessagingService : IService
{
    void SendEmail(KxMessagingChannelEmail data, Action? onSuccess, Action? onFail);

    /// <summary>The address in the application's current locale.</summary>
    void SendEmail(string? email, Action? onSuccess, Action? onFail);

    void SendEmail(string? email, string? locale, Action? onSuccess, Action? onFail);

    Task<bool> SendEmailAsync(KxMessagingChannelEmail data);

    Task<bool> SendEmailAsync(string? email);

    Task<bool> SendEmailAsync(string? email, string? locale);
}

/*
 * Each SendEmail and SendEmailAsync form ends in the SendEmail that takes a
 * KxMessagingChannelEmail. That one validates, has the inherited PreloadRequirements collect the
 * ids and the token, and sends the request from its callback. The task forms wrap the same path
 * through AwaitOutcome, so a change there reaches them all.
 */
using Velmora.Framework.Services.Kxt.Common.Service.Internal;

namespace Velmora.Framework.Services.Kxt.KxMessaging;

/// <summary>Puts the e-mail channel once the application id, the player's parent-company id and the integration token are collected.</summary>
/// <remarks>Both ids come from server answers or settings and go into the path; the unified client escapes them there.</remarks>
public class KxMessagingServiceInternal : KxApiServiceInternalAbstract
{
    public void SendEmail(string? email, Action? onSuccess, Action? onFail) => SendEmail(new KxMessagingChannelEmail(email, null), onSuccess, onFail);

    public void SendEmail(string? email, string? locale, Action? onSuccess, Action? onFail) => SendEmail(new KxMessagingChannelEmail(email, locale), onSuccess, onFail);

    public void SendEmail(KxMessagingChannelEmail data, Action? onSuccess, Action? onFail)
    {
        // Missing data raises at the call, before anything is collected, and does not go through
        // onFail.
        ArgumentNullException.ThrowIfNull(data);
        Validate();
        PreloadRequirements(requirements =>
        {
            // The check is given onFail, so this branch only stops and must not call it again.
            if (!PreRequirementsCheck(requirements, onFail))
            {
                return;
            }

            logger.Debug("Requirements: {0}", requirements);
            // The body is made only now, so changes to data while the requirements were being
            // collected are still sent.
            _kxApiService!.PutMessagingChannelEmail(requirements.KxAppId, requirements.KxId, data.CreateRequest(), requirements.KxJwtToken,
                response =>
                {
                    // An answer without data still counts as success; the log then shows empty
                    // times.
                    logger.Debug("Email sending succeed. CreatedAt: {0} UpdatedAt: {1}", response.Data?.CreatedAt ?? string.Empty, response.Data?.UpdatedAt ?? string.Empty);
                    onSuccess?.Invoke();
                },
                error =>
                {
                    logger.Error("Email sending failed: {0}", error.ErrorMessage);
                    onFail?.Invoke();
                });
        }, RequirementsOptions.Default);
    }

    public Task<bool> SendEmailAsync(KxMessagingChannelEmail data) => AwaitOutcome((ok, fail) => SendEmail(data, ok, fail));

    public Task<bool> SendEmailAsync(string? email) => SendEmailAsync(email, null);

    public Task<bool> SendEmailAsync(string? email, string? locale) => SendEmailAsync(new KxMessagingChannelEmail(email, locale));
}

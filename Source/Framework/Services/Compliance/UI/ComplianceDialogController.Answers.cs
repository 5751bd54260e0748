/*
 * Turns each answer a dialog gives into an event for subscribers such as the compliance service.
 * The HideDialogWith methods and HandleDeleteAccountRequest raise their event and then call
 * HideDialog, which normally brings up the next queued dialog; the remaining Handle methods only
 * raise an event and leave the dialog on screen. An event without subscribers is skipped, but the
 * hide still happens.
 */
namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>The controller's events and the answer operations the dialogs call.</summary>
public sealed partial class ComplianceDialogController
{
    /// <summary>
    /// Raised by Dequeue when the queue yields DialogType.None; not raised while the spinner shows
    /// or before BuildQueue has made a queue.
    /// </summary>
    public event Action? OnQueueCompleted;

    public event Action<bool>? OnTermOfServiceResult;

    public event Action<bool>? OnConsentResult;

    /// <summary>Whether the choice changed, and the status chosen.</summary>
    public event Action<bool, ConsentStatus>? OnConsentResultWithImmediateSync;

    /// <summary>Whether the choice changed, and the status chosen.</summary>
    public event Action<bool, ConsentStatus>? OnCCPAResultWithImmediateSync;

    public event Action<string>? OnShowMyData;

    /// <summary>The e-mail address and the code typed.</summary>
    public event Action<string, string>? OnConfirmation;

    public event Action<string?>? OnRequestCode;

    public event Action<string>? OnRequestNewCode;

    public event Action? OnShowMyDataRequest;

    /// <summary>Whether the player confirmed, and the dialog to come back to.</summary>
    public event Action<bool, DialogType?>? OnDeleteDataConfirmedRequest;

    public event Action<bool>? OnDeleteDataRequest;

    public event Action<DialogType>? OnDeleteDataRequestWithDialogType;

    public event Action? OnDeletedDataResult;

    public event Action<string>? OnAgeCollectionResult;

    /// <summary>
    /// Raised at the end of a successful ShowDialog, after the canvas is active and the onLoad
    /// callback has run.
    /// </summary>
    public event Action<DialogType>? OnShow;

    /// <summary>The dialog hidden, and whether its close button hid it.</summary>
    public event Action<DialogType, bool>? OnHide;

    public event Action<DialogType>? OnTermsOfServiceOpenRequest;

    public event Action<DialogType>? OnPrivacyPolicyOpenRequest;

    public event Action<DialogType>? OnVelmorPrivacyPolicyOpenRequest;

    public event Action<DialogType>? OnLegalAdsOpenRequest;

    public event Action<DialogType>? OnCustomerSupportOpenRequest;

    public event Action? OnUpdateAgeRequest;

    /// <summary>
    /// Raised on each change of bracket, so it may come several times before OnAgeCollectionResult
    /// delivers the submitted one.
    /// </summary>
    public event Action<string>? OnAgeSelected;

    public event Action? OnHardAgeExpired;

    /// <summary>
    /// The order matters to handlers. A dialog they promote into the queue is the one the following
    /// hide brings up, whereas one they show directly becomes current and is itself hidden by that
    /// call. If a handler throws, HideDialog is not reached and the dialog stays.
    /// </summary>
    public void HideDialogWithTermsOfServiceResult(bool accepted)
    {
        OnTermOfServiceResult?.Invoke(accepted);
        HideDialog(false, false);
    }

    public void HideDialogWithConsentResult(bool allowed)
    {
        OnConsentResult?.Invoke(allowed);
        HideDialog(false, false);
    }

    /// <summary>
    /// A handler that calls ShowLoading holds the queue: the hide still removes the dialog, but
    /// Dequeue returns at once until HideLoading continues it.
    /// </summary>
    public void HideDialogWithConsentResultWithImmediateSync(bool changed, ConsentStatus status)
    {
        OnConsentResultWithImmediateSync?.Invoke(changed, status);
        HideDialog(false, false);
    }

    /// <summary>
    /// Confirming with a stored Deny arrives as (true, Accept), and with NoResponse as (true,
    /// Deny); closing the choice dialog arrives as false with the status it was shown with.
    /// </summary>
    public void HideDialogWithCCPAResultWithImmediateSync(bool changed, ConsentStatus status)
    {
        OnCCPAResultWithImmediateSync?.Invoke(changed, status);
        HideDialog(false, false);
    }

    public void HideDialogWithShowMyDataResult(string email)
    {
        OnShowMyData?.Invoke(email);
        HideDialog(false, false);
    }

    /// <summary>
    /// The address may be null and is passed to the handlers as it is.
    /// </summary>
    public void HideDialogWithEnterCodeRequest(string? email)
    {
        OnRequestCode?.Invoke(email);
        HideDialog(false, false);
    }

    public void HideDialogWithConfirmationResult(string email, string code)
    {
        OnConfirmation?.Invoke(email, code);
        HideDialog(false, false);
    }

    public void HideDialogWithNewCodeRequest(string email)
    {
        OnRequestNewCode?.Invoke(email);
        HideDialog(false, false);
    }

    public void HideDialogWithShowMyDataRequest()
    {
        OnShowMyDataRequest?.Invoke();
        HideDialog(false, false);
    }

    public void HideDialogWithDeleteMyDataRequestResult(bool confirmed)
    {
        OnDeleteDataRequest?.Invoke(confirmed);
        HideDialog(false, false);
    }

    /// <summary>
    /// The owner is the caller's argument, not the controller's own record of it, and may be null.
    /// </summary>
    public void HideDialogWithDeleteMyDataResult(bool confirmed, DialogType? ownerDialogType)
    {
        OnDeleteDataConfirmedRequest?.Invoke(confirmed, ownerDialogType);
        HideDialog(false, false);
    }

    /// <summary>The data are gone: the queue must not move on from here.</summary>
    public void HideDialogWithDeletedDataResult()
    {
        OnDeletedDataResult?.Invoke();
        // The second argument is skipDequeue: waiting dialogs stay in the queue until something
        // else calls Dequeue.
        HideDialog(false, true);
    }

    public void HideDialogWithAgeCollectionResult(string ageOption)
    {
        OnAgeCollectionResult?.Invoke(ageOption);
        HideDialog(false, false);
    }

    public void HideDialogWithUpdateAgeRequest()
    {
        OnUpdateAgeRequest?.Invoke();
        HideDialog(false, false);
    }

    /// <summary>The delete-account link of the dialog of <paramref name="dialogType"/>.</summary>
    public void HandleDeleteAccountRequest(DialogType dialogType)
    {
        // Unlike the link handlers below, this one also hides the dialog, so the type passed along
        // is how a handler learns where the request came from.
        OnDeleteDataRequestWithDialogType?.Invoke(dialogType);
        HideDialog(false, false);
    }

    /// <summary>
    /// The dialog stays current, so its question is still open when the player returns from the
    /// page.
    /// </summary>
    public void HandleTermsOfServiceOpenRequest(DialogType dialogType) => OnTermsOfServiceOpenRequest?.Invoke(dialogType);

    public void HandlePrivacyPolicyOpenRequest(DialogType dialogType) => OnPrivacyPolicyOpenRequest?.Invoke(dialogType);

    public void HandleVelmorPrivacyPolicyOpenRequest(DialogType dialogType) => OnVelmorPrivacyPolicyOpenRequest?.Invoke(dialogType);

    public void HandleLegalAdsOpenRequest(DialogType dialogType) => OnLegalAdsOpenRequest?.Invoke(dialogType);

    public void HandleCustomerSupport(DialogType dialogType) => OnCustomerSupportOpenRequest?.Invoke(dialogType);

    /// <summary>
    /// Reports a pick that is not yet submitted; the dialog stays open, and the answer comes
    /// through HideDialogWithAgeCollectionResult.
    /// </summary>
    public void HandleAgeSelected(string ageOption) => OnAgeSelected?.Invoke(ageOption);

    /// <summary>
    /// Only raises the event; hiding the dialog or moving the queue on is left to the subscribers.
    /// </summary>
    public void HandleHardAgeExpired() => OnHardAgeExpired?.Invoke();
}

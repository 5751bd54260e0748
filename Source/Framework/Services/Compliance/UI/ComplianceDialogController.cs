using Tumbra.Engine;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>Shows the compliance dialogs one at a time, keeps the queue of those waiting and turns their answers into events.</summary>
/// <remarks>
/// The compliance service makes the canvas template once and keeps this component for the rest of the run. Nothing
/// here pauses the game: showing a dialog only activates objects and orders canvases. Every operation keeps its
/// order, because handlers call back in: an answer raises its event while its dialog is still current and hides it
/// only after the handlers return, and <see cref="OnHide"/> comes before the current dialog is cleared.
/// </remarks>
public sealed partial class ComplianceDialogController : Behaviour
{
    // Set by the template.
    public SceneObject? mainCanvas;
    public SceneObject? loadingIndicator;
    public SceneObject? noticeDialog;
    public SceneObject? ccpaConsentDialog;
    public SceneObject? ccpaConsentConfirmationDialog;
    public SceneObject? gdprConsentDialog;
    public SceneObject? privacySettingsDialog;
    public SceneObject? showMyDataDialog;
    public SceneObject? confirmationDialog;
    public SceneObject? successDialog;
    public SceneObject? deleteMyDataDialog;
    public SceneObject? deleteMyDataConfirmationDialog;
    public SceneObject? deletedDataDialog;
    public SceneObject? errorDialog;
    public SceneObject? ageCollectionDialog;
    public SceneObject? hardAgeDialog;
    public SceneObject? policyChangeTestDialog;
    public SceneObject? policyChangeDialog;
    public Sprite? VxLogo;
    public UiImage? NoticeDialogLogo;
    public UiImage? PrivacySettingsLogo;

    /// <summary>Sorting order given to every canvas this controller activates; the service writes it after instantiation.</summary>
    internal short _sortingOrder = short.MaxValue;

    private SceneObject? _currentCanvas;
    private SceneObject? _currentDialog;
    private DialogType _currentDialogType = DialogType.None;
    private DialogQueue? _queue;
    private Dictionary<DialogOptions, object>? _currentDialogOptions;
    private EventHandler? _currentDialogOnLoad;
    private EventHandler? _currentDialogOnDismiss;
    private DialogType? _currentOwnerDialogType;
    private Logger? _logger;

    /// <summary>The compliance dialogs, one per dialog object of the template.</summary>
    public enum DialogType
    {
        None = 0,
        Notice = 1,
        CCPAConsent = 2,
        CCPAConsentConfirmation = 3,
        GDPRConsent = 4,
        PrivacySettings = 5,
        ShowMyData = 6,
        Confirmation = 7,
        Success = 8,
        DeleteMyData = 9,
        DeleteMyDataConfirmation = 10,
        DeletedData = 11,
        Error = 12,
        AgeGateAgeCollection = 13,
        AgeGateHardAge = 14,
        PolicyChangeTest = 15,
        PolicyChange = 16,
    }

    public SceneObject? MainCanvas => mainCanvas;

    /// <summary>The dialog object on screen, or null.</summary>
    public SceneObject? CurrentDialog => _currentDialog;

    public DialogType CurrentDialogType => _currentDialogType;

    /// <summary>The owning compliance service, once handed over.</summary>
    public IComplianceService? ClientService { get; private set; }

    private Logger Log => _logger ??= Logger.Factory.Create(GetType());

    private bool LoadingShown => loadingIndicator != null && loadingIndicator.ActiveSelf;

    /// <summary>Shows the dialog at once, in place of whatever is on screen; the type already shown is ignored.</summary>
    public void ShowDialog(
        DialogType dialogType,
        Dictionary<DialogOptions, object>? options = null,
        EventHandler? onLoad = null,
        EventHandler? onDismiss = null,
        DialogType? ownerDialogType = null)
    {
        if (dialogType == _currentDialogType)
        {
            return;
        }

        if (_currentDialog != null)
        {
            // The dialog leaving this way is not asked and raises no hide: the new one simply takes the screen.
            _currentDialog.SetActive(false);
            _currentDialog = null;
            _currentDialogType = DialogType.None;
        }

        var dialogObject = GetSceneObject(dialogType);
        var dialog = dialogObject?.GetBehaviour<IComplianceControllerAware>();
        if (dialogObject == null || dialog == null)
        {
            // Nothing is recorded, so the screen stays empty and a later hide finds nothing to hide.
            return;
        }

        _currentDialog = dialogObject;
        _currentDialogType = dialogType;
        _currentDialogOptions = options;
        _currentDialogOnLoad = onLoad;
        _currentDialogOnDismiss = onDismiss;
        _currentOwnerDialogType = ownerDialogType;

        dialog.SetOwnerDialogType(ownerDialogType);
        bool shown;
        try
        {
            shown = dialog.RequestShow(options);
        }
        catch
        {
            // A dialog that fails on its options stays hidden and is not current, so a later show of it is not dropped.
            if (_currentDialog == dialogObject)
            {
                dialogObject.SetActive(false);
                _currentDialog = null;
                _currentDialogType = DialogType.None;
            }

            throw;
        }

        if (!shown)
        {
            // The dialog may have put another one on screen in its place; that one stays.
            return;
        }

        if (onDismiss != null)
        {
            dialog.OnDismiss += onDismiss;
        }

        SetCanvas(dialog.GetCanvas());
        SceneObject.SetActive(true);
        onLoad?.Invoke(this, EventArgs.Empty);
        OnShow?.Invoke(dialog.GetDialogType());
        if (dialog is CanvasAwareDialog canvasAware)
        {
            canvasAware.InvokeDismissEvent();
        }
    }

    /// <summary>Hides the current dialog, then shows the next queued one unless <paramref name="skipDequeue"/>.</summary>
    public void HideDialog(bool closeAction, bool skipDequeue)
    {
        if (_currentDialogType == DialogType.None)
        {
            return;
        }

        var dialog = _currentDialog?.GetBehaviour<IComplianceControllerAware>();
        if (dialog != null)
        {
            if (!dialog.RequestHide())
            {
                return;
            }

            OnHide?.Invoke(dialog.GetDialogType(), closeAction);
        }

        if (!LoadingShown)
        {
            SceneObject.SetActive(false);
        }

        _currentDialog = null;
        _currentDialogType = DialogType.None;
        if (dialog is CanvasAwareDialog canvasAware)
        {
            canvasAware.ClearEvents();
        }

        if (!skipDequeue)
        {
            Dequeue();
        }
    }

    /// <summary>The controller's queue, made on the first call and kept for good.</summary>
    public DialogQueue BuildQueue() => _queue ??= new DialogQueue(this);

    /// <summary>Shows the next queued dialog and returns its type; an empty queue raises <see cref="OnQueueCompleted"/>.</summary>
    public DialogType Dequeue()
    {
        if (_queue == null || LoadingShown)
        {
            return DialogType.None;
        }

        var shown = _queue.DequeueAndShow();
        if (shown != DialogType.None)
        {
            return shown;
        }

        OnQueueCompleted?.Invoke();
        return DialogType.None;
    }

    /// <summary>Appends the current dialog, with the arguments it was shown with, to the queue.</summary>
    public void PutCurrentIntoQueue()
    {
        if (_currentDialogType != DialogType.None)
        {
            BuildQueue().Add(_currentDialogType, _currentDialogOptions, _currentDialogOnLoad, _currentDialogOnDismiss, _currentOwnerDialogType);
        }
    }

    /// <summary>Puts the current dialog, with the arguments it was shown with, at the head of the queue.</summary>
    public void PromoteCurrentIntoQueue()
    {
        if (_currentDialogType != DialogType.None)
        {
            BuildQueue().Promote(_currentDialogType, _currentDialogOptions, _currentDialogOnLoad, _currentDialogOnDismiss, _currentOwnerDialogType);
        }
    }

    /// <summary>Shows the spinner on the main canvas; the queue stands still while it shows.</summary>
    public void ShowLoading()
    {
        SetCanvas(mainCanvas);
        SceneObject.SetActive(true);
        loadingIndicator?.SetActive(true);
    }

    /// <summary>Hides the spinner, then goes on with the queue unless <paramref name="skipDequeue"/>.</summary>
    public void HideLoading(bool skipDequeue)
    {
        loadingIndicator?.SetActive(false);
        if (_currentDialog == null)
        {
            SceneObject.SetActive(false);
        }

        if (!skipDequeue)
        {
            Dequeue();
        }
    }

    /// <summary>Makes <paramref name="canvas"/> the one active canvas, in front by the controller's sorting order.</summary>
    public void SetCanvas(SceneObject? canvas)
    {
        if (canvas == _currentCanvas)
        {
            return;
        }

        _currentCanvas?.SetActive(false);
        _currentCanvas = canvas;
        if (canvas == null)
        {
            return;
        }

        if (canvas.GetBehaviour<Canvas>() is { } element)
        {
            element.SortingOrder = _sortingOrder;
        }

        canvas.SetActive(true);
    }

    /// <summary>Takes effect at the next canvas switch.</summary>
    public void SetSortingOrder(short sortingOrder) => _sortingOrder = sortingOrder;

    public void SetClientService(IComplianceService clientService)
    {
        ArgumentNullException.ThrowIfNull(clientService);
        ClientService = clientService;
    }

    /// <summary>The template's object of a dialog type, or null.</summary>
    public SceneObject? GetSceneObject(DialogType dialogType) => dialogType switch
    {
        DialogType.Notice => noticeDialog,
        DialogType.CCPAConsent => ccpaConsentDialog,
        DialogType.CCPAConsentConfirmation => ccpaConsentConfirmationDialog,
        DialogType.GDPRConsent => gdprConsentDialog,
        DialogType.PrivacySettings => privacySettingsDialog,
        DialogType.ShowMyData => showMyDataDialog,
        DialogType.Confirmation => confirmationDialog,
        DialogType.Success => successDialog,
        DialogType.DeleteMyData => deleteMyDataDialog,
        DialogType.DeleteMyDataConfirmation => deleteMyDataConfirmationDialog,
        DialogType.DeletedData => deletedDataDialog,
        DialogType.Error => errorDialog,
        DialogType.AgeGateAgeCollection => ageCollectionDialog,
        DialogType.AgeGateHardAge => hardAgeDialog,
        DialogType.PolicyChangeTest => policyChangeTestDialog,
        DialogType.PolicyChange => policyChangeDialog,
        _ => null,
    };

    /// <summary>Whether the template has a dialog for the type; a queue entry of a type without one is skipped.</summary>
    internal bool HasDialog(DialogType dialogType) => GetSceneObject(dialogType)?.GetBehaviour<IComplianceControllerAware>() != null;

    internal void LogSkippedEntry(DialogType dialogType) =>
        Log.Error("Dialog Object is not defined for: {0}. Its queued dialog is skipped.", dialogType.ToString());

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossSceneLoads();
        _ = Log;
        foreach (var type in Enum.GetValues<DialogType>())
        {
            if (type == DialogType.None)
            {
                continue;
            }

            var dialogObject = GetSceneObject(type);
            if (dialogObject == null)
            {
                Log.Fatal("Dialog Object is not defined for: {0}", type.ToString());
                continue;
            }

            dialogObject.GetBehaviour<IComplianceControllerAware>()?.SetComplianceDialogController(this);
        }

        if (NoticeDialogLogo != null)
        {
            NoticeDialogLogo.Sprite = VxLogo;
        }

        if (PrivacySettingsLogo != null)
        {
            PrivacySettingsLogo.Sprite = VxLogo;
        }
    }
}

using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>The menu's message dialog: messages queue up and show one at a time, the OK button moving to the next.</summary>
/// <remarks>
/// The panel is a child of the manager's object, so hiding it leaves the manager listening. A dismissible message
/// arriving while one shows waits for OK; any other message shows the next one at once.
/// </remarks>
public class UIDialogManager : Behaviour
{
    private static UIDialogManager? instance;

    public UiRect? panel;

    public UiText? messageLabel;

    public UiButton? okButton;

    public bool isShowing;

    /// <summary>Messages waiting, oldest first.</summary>
    public Queue<string> messages = new();

    /// <summary>The dialog manager of the loaded scenes, looked up on first use and kept.</summary>
    public static UIDialogManager? Instance
    {
        get
        {
            if (instance != null && (!instance.SceneObject.IsAlive || instance.Runtime.IsDisposed))
            {
                instance = null;
            }

            if (instance == null && EngineRuntime.HasCurrent)
            {
                instance = EngineRuntime.Current.Scenes.FindBehaviour<UIDialogManager>();
            }

            return instance;
        }
    }

    /// <summary>Queues a message; it shows at once unless it is dismissible and another is showing. Answers false.</summary>
    public bool ShowDialog(string message, bool isDismissible)
    {
        EngineLog.Log("Adding message");
        messages.Enqueue(message);
        okButton?.SceneObject.SetActive(isDismissible);
        if (!(isDismissible && isShowing) && SceneObject.ActiveInHierarchy)
        {
            ShowNextMessage();
        }

        return false;
    }

    /// <summary>For a scene button: forgets every waiting message and hides the dialog.</summary>
    public void DismissDialog()
    {
        messages.Clear();
        SetPanel(false);
        isShowing = false;
    }

    /// <summary>Forgets the kept instance (tests).</summary>
    internal static void ResetInstance() => instance = null;

    protected override void OnCreate()
    {
        SetPanel(false);
        okButton?.Clicked.AddListener(ShowNextMessage);
    }

    protected override void OnDisable()
    {
        SetPanel(false);
        isShowing = false;
    }

    private void ShowNextMessage()
    {
        EngineLog.Log("ShowNextMessage");
        if (messages.Count > 0)
        {
            isShowing = true;
            SetPanel(true);
            if (messageLabel != null)
            {
                messageLabel.RichText = false;
                messageLabel.Text = messages.Peek();
            }

            messages.Dequeue();
            EngineLog.Log("ShowNextMessage setting message.");
        }
        else
        {
            SetPanel(false);
            isShowing = false;
        }
    }

    private void SetPanel(bool shown)
    {
        if (panel != null && panel.SceneObject.IsAlive)
        {
            panel.SceneObject.SetActive(shown);
        }
    }
}

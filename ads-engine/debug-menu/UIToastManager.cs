using System.Collections;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>The menu's toasts: messages show one after another, each for its own seconds of game time.</summary>
/// <remarks>
/// The toasts wait in scaled time, so a time scale of 0 holds one on screen. Deactivating the manager hides the
/// toast and stops the run, but keeps the queue: those messages show with the next toast.
/// </remarks>
public class UIToastManager : Behaviour
{
    private static UIToastManager? instance;
    private Routine? toastRoutine;

    public UiRect? panel;

    public UiText? messageLabel;

    public bool isToasting;

    /// <summary>Toasts waiting, oldest first.</summary>
    public Queue<ToastMessage> messages = new();

    /// <summary>The toast manager of the loaded scenes, looked up on first use and kept.</summary>
    public static UIToastManager? Instance
    {
        get
        {
            if (instance != null && (!instance.SceneObject.IsAlive || instance.Runtime.IsDisposed))
            {
                instance = null;
            }

            if (instance == null && EngineRuntime.HasCurrent)
            {
                instance = EngineRuntime.Current.Scenes.FindBehaviour<UIToastManager>();
            }

            return instance;
        }
    }

    /// <summary>Queues a toast; true when this call started showing the queue.</summary>
    public bool Toast(string message, float time)
    {
        messages.Enqueue(new ToastMessage(message, time));
        if (isToasting || !SceneObject.ActiveInHierarchy)
        {
            return false;
        }

        toastRoutine = StartRoutine(ToastRoutine());
        return true;
    }

    /// <summary>Shows the message when the ad SDK cannot be reached from where the menu runs; it always can here, so false.</summary>
    public bool ShowToastIfEditor(string message, float time) => false;

    /// <summary>Forgets the kept instance (tests).</summary>
    internal static void ResetInstance() => instance = null;

    protected override void OnCreate() => SetPanel(false);

    protected override void OnDisable()
    {
        SetPanel(false);
        isToasting = false;
        StopRoutine(toastRoutine);
        toastRoutine = null;
    }

    private IEnumerator ToastRoutine()
    {
        isToasting = true;
        SetPanel(true);
        while (messages.Count > 0)
        {
            var next = messages.Dequeue();
            if (messageLabel != null)
            {
                messageLabel.RichText = false;
                messageLabel.Text = next.message;
            }

            yield return new WaitForSeconds(next.duration);
        }

        SetPanel(false);
        isToasting = false;
        toastRoutine = null;
    }

    private void SetPanel(bool shown)
    {
        if (panel != null && panel.SceneObject.IsAlive)
        {
            panel.SceneObject.SetActive(shown);
        }
    }
}

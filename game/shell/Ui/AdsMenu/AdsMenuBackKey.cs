using Kelvane.Ads.Engine.DebugMenu;
using Tumbra.Engine;

/// <summary>Escape is the ad menu's back button: it answers a dialog first, then goes back one step.</summary>
/// <remarks>A press that a modal canvas took (an open drop-down list, a test ad on screen) is left to it.</remarks>
internal sealed class AdsMenuBackKey : Behaviour
{
    public TessarUIManager? Menu { get; init; }

    public UIDialogManager? Dialogs { get; init; }

    protected override void OnUpdate()
    {
        if (!Runtime.Input.BackPressed || Canvas.BackPressConsumed)
        {
            return;
        }

        if (Dialogs is { isShowing: true } dialogs && dialogs.okButton is { } ok && ok.SceneObject.ActiveInHierarchy)
        {
            ok.Clicked.Invoke();
            return;
        }

        Menu?.OnBackButtonPressed();
    }
}

using Kelvane.Ads.Engine.Integration;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>The menu's read-only screen of the three privacy flags the native ad SDK reports.</summary>
/// <remarks>Without an ads runner or a privacy record the three fields are empty.</remarks>
public class TessarUIPrivacyDataManager : Behaviour
{
    public UiInputField? isSubjectToGDPR;

    public UiInputField? isGDPRConsent;

    public UiInputField? isCCPAConsent;

    public PrivacyDataPanel privacyDataPanel = new();

    /// <summary>The record shown, or none.</summary>
    public KelvanePrivacyPolicy? privacyPolicy;

    /// <summary>For the screen's close button: hides the screen.</summary>
    public void OnClose() => privacyDataPanel.SetOpen(false);

    protected override void OnEnable()
    {
        privacyPolicy = TessarManager.Instance?.GetPrivacyPolicy();
        Set(isCCPAConsent, privacyPolicy?.ccpaConsent);
        Set(isSubjectToGDPR, privacyPolicy?.isSubjectToGDPR);
        Set(isGDPRConsent, privacyPolicy?.gdprConsent);
    }

    private static void Set(UiInputField? field, bool? value)
    {
        if (field != null)
        {
            field.Text = value switch
            {
                true => "True",
                false => "False",
                null => string.Empty,
            };
        }
    }
}

/*
 * Drives the real dialogs through 300 rounds of random options and random button presses to check
 * that the controller stays consistent. Each round opens a dialog over whatever the last one left,
 * presses one visible button if there is any, and checks that the current dialog is on screen. At
 * the end the error log may hold only complaints about dialog options.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.UI;
using Xunit;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;

namespace Tumbra.Framework.Tests.Services.Compliance.UI;

/// <summary>The privacy and policy-change dialogs shown with options of any kind and pressed at random.</summary>
public sealed class PrivacyDialogsFuzzTests : EngineFrameworkTest
{
    /// <summary>
    /// Mixes valid values with wrong types and undefined enum numbers; null stands for leaving the
    /// option out.
    /// </summary>
    private static readonly object?[] Values =
    {
        null, true, false, 0, -1, 42L, "", "player@example.com", "Deny", ConsentStatus.Accept, ConsentStatus.Deny,
        (ConsentStatus)99, DialogType.AgeGateHardAge, new List<string> { "13-17" }, 3.5, new object(),
    };

    private static readonly DialogType[] Types =
    {
        DialogType.CCPAConsent, DialogType.CCPAConsentConfirmation, DialogType.PrivacySettings, DialogType.ShowMyData,
        DialogType.Confirmation, DialogType.Success, DialogType.DeleteMyData, DialogType.DeleteMyDataConfirmation,
        DialogType.DeletedData, DialogType.Error, DialogType.PolicyChange, DialogType.PolicyChangeTest,
    };

    [Fact]
    public void AnyOptionsAndAnyPressesLeaveTheControllerSoundAndLogOnlyBadOptions()
    {
        var canvas = PrivacyDialogsCanvas.Instantiate(Host);
        // The fixed seed repeats the same rounds on each run, which the last assertion relies on.
        var random = new Random(3601);
        for (var round = 0; round < 300; round++)
        {
            var options = new Dictionary<DialogOptions, object>();
            foreach (var key in Enum.GetValues<DialogOptions>())
            {
                // A key is set with a chance of 1/3 times 15/16, about 31%, since one of the 16
                // values is null.
                if (random.Next(3) == 0 && Values[random.Next(Values.Length)] is { } value)
                {
                    options[key] = value;
                }
            }

            canvas.Controller.ShowDialog(Types[random.Next(Types.Length)], random.Next(4) == 0 ? null : options);
            Host.StepFrames(1);
            if (canvas.Controller.CurrentDialog is not { } shown)
            {
                // With nothing current there is no button to press.
                continue;
            }

            var buttons = new List<UiButton>();
            shown.GetBehavioursInChildren(buttons);
            var onScreen = buttons.Where(b => b.IsActiveAndEnabled).ToList();
            if (onScreen.Count > 0)
            {
                canvas.Press(onScreen[random.Next(onScreen.Count)]);
            }

            // Whatever is current is on screen, on the one active dialog canvas.
            if (canvas.Controller.CurrentDialog is { } current)
            {
                Assert.True(current.ActiveInHierarchy, current.Name + " is current but not on screen.");
            }
        }

        Assert.All(Log.Messages(LogChannel.Error), m => Assert.Contains("] Dialog option ", m, StringComparison.Ordinal));
        // Proves that the rounds really did feed in a value of the wrong type; without it the
        // check above would also pass on an empty log.
        Assert.Contains(Log.Messages(LogChannel.Error), m => m.Contains("holds Deny (String)", StringComparison.Ordinal));
    }
}

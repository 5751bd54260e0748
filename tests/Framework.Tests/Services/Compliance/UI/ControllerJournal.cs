/*
 * Turns the events of one dialog controller into short text lines, so that a test can compare a
 * whole run of shows, answers and hides with an expected array. The handlers attached in the
 * constructor append to one shared list at the moment an event is raised, which keeps the order
 * across different events. A test drives the controller, then calls Take to read the list and
 * empty it for the next stretch.
 */
using Velmora.Framework.Services.Compliance.UI;

namespace Tumbra.Framework.Tests.Services.Compliance.UI;

/// <summary>The controller's answer events, shows and hides, in the order raised, as short lines.</summary>
public sealed class ControllerJournal
{
    public ControllerJournal(ComplianceDialogController c)
    {
        c.OnShow += t => Lines.Add("show " + t);
        c.OnHide += (t, close) => Lines.Add("hide " + t + (close ? " by close" : string.Empty));
        c.OnQueueCompleted += () => Lines.Add("completed");
        c.OnCCPAResultWithImmediateSync += (changed, status) => Lines.Add($"ccpa {changed} {status}");
        c.OnShowMyData += e => Lines.Add("show my data " + e);
        c.OnRequestCode += e => Lines.Add("request code " + (e ?? "none"));
        c.OnConfirmation += (e, code) => Lines.Add($"confirmation {e} {code}");
        c.OnRequestNewCode += e => Lines.Add("new code " + e);
        c.OnShowMyDataRequest += () => Lines.Add("show my data request");
        c.OnDeleteDataRequest += yes => Lines.Add("delete " + yes);
        c.OnDeleteDataConfirmedRequest += (yes, owner) => Lines.Add($"delete confirmed {yes} {owner?.ToString() ?? "none"}");
        c.OnDeletedDataResult += () => Lines.Add("deleted data");
        c.OnTermsOfServiceOpenRequest += t => Lines.Add("terms " + t);
        c.OnPrivacyPolicyOpenRequest += t => Lines.Add("privacy " + t);
    }

    public List<string> Lines { get; } = new();

    /// <summary>The lines so far, and a fresh start.</summary>
    public string[] Take()
    {
        // The copy must come before the clear: the handlers keep filling this same list, so
        // returning it directly would hand out an emptied one.
        var lines = Lines.ToArray();
        Lines.Clear();
        return lines;
    }
}

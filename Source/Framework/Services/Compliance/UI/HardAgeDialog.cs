namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>The hard-age dialog: a player in a bracket too young to play waits out the cool-down here.</summary>
// Stands in for the hard-age dialog until the age-gate dialogs land: only whether its count-down has run out.
public abstract class HardAgeDialog : CanvasAwareDialog
{
    /// <summary>The cool-down has run out and the dialog shows its expired state.</summary>
    public bool IsExpired { get; protected set; }
}

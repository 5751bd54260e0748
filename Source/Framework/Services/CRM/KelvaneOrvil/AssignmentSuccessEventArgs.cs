namespace Velmora.Framework.Services.CRM.KelvaneOrvil;

/// <summary>The variant the player is in, with its variables' id and data.</summary>
public class AssignmentSuccessEventArgs : EventArgs
{
    public string? RequestId { get; set; }

    public string? Variant { get; set; }

    public string? VariableId { get; set; }

    public string? VariableData { get; set; }
}

namespace Velmora.Framework.Services.CRM.KelvaneOrvil;

/// <summary>An assignment that failed: the caller's request id and the service's error code, when it gave one.</summary>
public class AssignmentFailEventArgs : EventArgs
{
    public string? RequestId { get; set; }

    public string? ErrorCode { get; set; }
}

using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil;

/// <summary>The variants the player is assigned to in the parent company's experiments; each outcome is an event with the caller's request id.</summary>
public interface ICRMAssignmentService : IService
{
    event EventHandler<AssignmentFailEventArgs>? AssignmentFail;

    event EventHandler<AssignmentSuccessEventArgs>? AssignmentSuccess;

    /// <summary>Returns at once; the answer raises one event per assignment, on the main thread. An answer without assignments raises none.</summary>
    void RequestAssignment(string reqId, Dictionary<string, object?>? attributes, List<Dictionary<string, object?>>? assignments);
}

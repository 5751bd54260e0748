using Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.Request;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters;

/// <summary>The client of the parent company's experiment API.</summary>
public interface IKelvaneOrvilAdapter
{
    string GetCurrentEnvironment();

    /// <summary>Returns at once; exactly one of the handlers runs, with the caller's id, on the main thread.</summary>
    void GetAssignments(string id, string kxid, OrvilGetAssignmentsRequest request,
        KelvaneOrvilAdapterConsts.InternalOrvilGetAssignmentsSuccessHandler successHandler,
        KelvaneOrvilAdapterConsts.InternalOrvilGetAssignmentsErrorHandler errorHandler);
}

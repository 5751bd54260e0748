using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.CRM.UserSegmentation;

/// <summary>The segments the CRM back end puts the user in, kept in memory for the run.</summary>
public interface ICRMUserSegmentationService : IService
{
    /// <summary>Asks the back end; exactly one callback runs, on the main thread. Without an error callback it raises 60400001.</summary>
    void FetchUserSegments(Action? onSuccess, Action? onError);

    /// <summary>A new list of the segments of the last successful fetch; empty before one.</summary>
    List<string> GetUserSegments();
}

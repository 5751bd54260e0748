using Velmora.Framework.Services.Analytics.SDK.Libraries.File;
using Velmora.Framework.Services.Analytics.SDK.Utils;

namespace Velmora.Framework.Services.Analytics.SDK;

/// <summary>A numbered stretch of use: a session ended and reopened within 300 seconds continues, otherwise the next index starts.</summary>
/// <remarks>The index, start and end live in the SDK's store file, so the rule holds across restarts.</remarks>
public class Session
{
    public const long IsNewSessionAfterSecs = 300;

    public const string SessionIndexKey = "lastSessionIndex";

    public const string SessionStartKey = "lastSessionStartTime";

    public const string LastSessionEndTime = "lastSessionEndTime";

    private readonly DictionaryFile _persistence;
    private readonly long _sessionIndex;
    private readonly long _sessionStart;

    /// <summary>Opens a session on the store: the previous one continues or the next index begins; the store is written.</summary>
    public Session(DictionaryFile store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _persistence = store;
        var start = store.GetLong(SessionStartKey, 0);
        var index = store.GetLong(SessionIndexKey, 0);
        if (IsAdjacentSession() && start >= 1)
        {
            _sessionStart = start;
            _sessionIndex = index;
        }
        else
        {
            _sessionIndex = index + 1;
            _sessionStart = AnalyticsUtils.GetTime();
            store.SetLong(SessionStartKey, _sessionStart, false);
        }

        store.SetLong(SessionIndexKey, _sessionIndex, true);
    }

    /// <summary>Stores now as the end time and writes the store file.</summary>
    public void EndSession() => _persistence.SetLong(LastSessionEndTime, AnalyticsUtils.GetTime(), true);

    public long GetIndex() => _sessionIndex;

    /// <summary>Seconds since the session's start.</summary>
    public long GetSessionTime() => AnalyticsUtils.GetTime() - _sessionStart;

    /// <summary>The session's start, UTC epoch seconds.</summary>
    public long GetSessionStart() => _sessionStart;

    // A clock set back gives a negative difference, which counts as adjacent: the session continues.
    private bool IsAdjacentSession() => AnalyticsUtils.GetTime() - _persistence.GetLong(LastSessionEndTime, 0) < IsNewSessionAfterSecs;
}

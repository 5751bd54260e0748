/*
 * Subscribes to the engine log's event on construction and unsubscribes on dispose, keeping each
 * message with its channel, in arrival order, in a list guarded by one lock.
 */
using Tumbra.Engine;

namespace Tumbra.TestSupport;

/// <summary>Collects what the engine log receives while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object _gate = new();
    private readonly List<(LogChannel Channel, string Message)> _entries = new();

    public LogCapture()
    {
        EngineLog.MessageLogged += OnMessage;
    }

    public IReadOnlyList<(LogChannel Channel, string Message)> Entries
    {
        get
        {
            lock (_gate)
            {
                // A copy, so a caller can enumerate it while another thread logs; the queries
                // below each filter such a snapshot outside the lock.
                return _entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages(LogChannel channel) => Entries.Where(e => e.Channel == channel).Select(e => e.Message);

    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public bool Contains(LogChannel channel, string fragment) => Entries.Any(e => e.Channel == channel && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }

    /// <summary>
    /// Until this runs the event keeps the instance reachable and collecting; entries already
    /// captured stay readable afterwards.
    /// </summary>
    public void Dispose() => EngineLog.MessageLogged -= OnMessage;

    private void OnMessage(LogChannel channel, string message)
    {
        lock (_gate)
        {
            _entries.Add((channel, message));
        }
    }
}

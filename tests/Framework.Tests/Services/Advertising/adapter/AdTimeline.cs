using Tumbra.CrashSdk;
using Tumbra.Engine;
using Velmora.Framework.Services.Advertising.Tessar;

namespace Tumbra.Framework.Tests.Services.Advertising.Adapter;

/// <summary>
/// The adapter's and its content wrappers' log lines ("debug: …", "error: …"), its breadcrumbs ("crumb: …") and the ad SDK's calls
/// ("sdk: " and the method) in the order they happened. Breadcrumbs make no log line, so each is placed before the next line the
/// log receives.
/// </summary>
public sealed class AdTimeline : IDisposable
{
    private static readonly string[] AdapterCategories =
    {
        "[" + typeof(TessarInternal).FullName + "] ",
        "[" + typeof(TessarCustomContentInternal).FullName + "] ",
    };

    private readonly object gate = new();
    private readonly List<string> entries = new();
    private int crumbsSeen;

    public AdTimeline()
    {
        crumbsSeen = Crashlytics.LogLines.Count;
        EngineLog.MessageLogged += OnMessage;
    }

    public IReadOnlyList<string> Entries
    {
        get
        {
            lock (gate)
            {
                TakeCrumbs();
                return entries.ToArray();
            }
        }
    }

    /// <summary>Only the entries of one kind ("debug", "error", "crumb", "sdk"), without their marks.</summary>
    public IReadOnlyList<string> Of(string kind) =>
        Entries.Where(e => e.StartsWith(kind + ": ", StringComparison.Ordinal)).Select(e => e[(kind.Length + 2)..]).ToArray();

    /// <summary>Adds an entry of the test's own ("raise: …", "analytics: …") at this point of the order.</summary>
    public void Mark(string entry)
    {
        lock (gate)
        {
            TakeCrumbs();
            entries.Add(entry);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            TakeCrumbs();
            entries.Clear();
        }
    }

    public void Dispose() => EngineLog.MessageLogged -= OnMessage;

    private void OnMessage(LogChannel channel, string message)
    {
        lock (gate)
        {
            TakeCrumbs();
            var category = AdapterCategories.FirstOrDefault(c => message.Contains(c, StringComparison.Ordinal));
            if (category != null)
            {
                var kind = channel == LogChannel.Error ? "error" : channel == LogChannel.Warning ? "warn" : "debug";
                entries.Add(kind + ": " + message[(message.IndexOf(category, StringComparison.Ordinal) + category.Length)..]);
            }
            else if (message.StartsWith("[AdSdk] ", StringComparison.Ordinal))
            {
                // Only the method: the arguments name native objects by hashes that differ from run to run.
                var call = message["[AdSdk] ".Length..];
                var open = call.IndexOf('(', StringComparison.Ordinal);
                entries.Add("sdk: " + (open < 0 ? call : call[..open]));
            }
        }
    }

    private void TakeCrumbs()
    {
        var lines = Crashlytics.LogLines;
        for (var i = crumbsSeen; i < lines.Count; i++)
        {
            entries.Add("crumb: " + lines[i]);
        }

        crumbsSeen = lines.Count;
    }
}

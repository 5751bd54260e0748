using Velmora.Framework.Core.App;
using Velmora.Framework.Services.Analytics;

/// <summary>How far one start-up has got: the framework's tiers, and the game's services.</summary>
/// <remarks>
/// The game's services and its first scene come only once the framework has raised <see cref="VxApp.OnInitCompleted"/>,
/// which is never inside the call that loads tier 1 (core compliance reports on a later frame, and compliance a frame
/// after its checks). Callers therefore wait for <see cref="GameStarted"/>, or hand <see cref="WhenGameStarted"/> what
/// to do then. Main thread only.
/// </remarks>
public sealed class StartupProgress
{
    private readonly List<Action<IAnalyticsService>> _waiting = new();

    /// <summary>The tier-1 batch (persistency, user id, core compliance) has returned.</summary>
    public bool Tier1Loaded => VxApp.Tier1Loaded;

    /// <summary>Core compliance has reported ready.</summary>
    public bool CoreComplianceReady => VxApp.CoreComplianceReady;

    /// <summary>Tiers 2 and 3 have been loaded; the framework waits for the compliance boot checks.</summary>
    public bool Tier2Started => VxApp.Tier3Loaded;

    /// <summary>Tier 4 has been loaded and the framework's start-up is complete.</summary>
    public bool Tier4Loaded => VxApp.Tier4Loaded;

    /// <summary>The game's services are loaded; the first scene may load.</summary>
    public bool GameStarted => Analytics != null;

    /// <summary>The analytics service of tier 2 (the real one, or the recorder handed to the loader); none before the game starts.</summary>
    public IAnalyticsService? Analytics { get; private set; }

    /// <summary>Runs <paramref name="action"/> once the game has started: at once when it has, else when it does.</summary>
    public void WhenGameStarted(Action<IAnalyticsService> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Analytics != null)
        {
            action(Analytics);
            return;
        }

        _waiting.Add(action);
    }

    internal void MarkGameStarted(IAnalyticsService analytics)
    {
        Analytics = analytics;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var action in waiting)
        {
            action(analytics);
        }
    }
}

using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Bridge;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Core.Services.Base;

namespace Tumbra.Game.Tests.Modes;

/// <summary>
/// Whole games through <see cref="GameSession"/>: the shipped levels and challenges, the real templates and physics
/// (with gravity), the game scene and its services; every piece of process-wide state fresh for each test.
/// </summary>
public abstract class SessionFixture : IDisposable
{
    private GameSession? _session;

    protected SessionFixture()
    {
        FreshState.All();
        Log = new LogCapture();
    }

    protected LogCapture Log { get; }

    protected GameSession Session => _session ?? throw new InvalidOperationException("no session: call Open first");

    protected static Pool Core => Pools.core;

    protected static Pool Ui => Pools.ui;

    protected static GameStateData State => GameSession.State ?? throw new InvalidOperationException("no game");

    protected static Entity Target => GameSession.Target ?? throw new InvalidOperationException("no target");

    /// <summary>Opens the session (one per test; a second call replaces the first over the same data folder when asked).</summary>
    protected GameSession Open(int seed = 1, bool tutorialDone = true, bool headStartKey = false, string? dataFolder = null, string? resourcesPath = null, bool screens = false)
    {
        _session?.Dispose();
        _session = GameSession.Create(new GameSessionOptions
        {
            Seed = seed,
            TutorialDone = tutorialDone,
            HeadStartKey = headStartKey,
            DataFolder = dataFolder,
            ResourcesPath = resourcesPath,
            Screens = screens,
        });
        return _session;
    }

    /// <summary>Ends the session, so that nothing of it writes to its data folder any more (another process may use it next).</summary>
    protected void CloseSession()
    {
        _session?.Dispose();
        _session = null;
    }

    /// <summary>
    /// Plays until the game is lost or won: every <paramref name="every"/> fixed steps, while the game runs, a tap on
    /// the clickable piece nearest under the target (within 3 units below it), or, with a <paramref name="chooser"/>,
    /// on a piece it picks among those from 2 above to 6 below the target. Returns when the end is reported.
    /// </summary>
    protected void PlayUntilLost(int every = 20, Random? chooser = null, int maxSteps = 6000)
    {
        for (var i = 0; i < maxSteps && Session.Outcome == null && !(GameSession.State?.lastCallTriggered ?? true); i++)
        {
            if (i % every == 0 && PickPiece(chooser) is { } piece)
            {
                Session.Tap(piece);
            }

            if (Core.GetGroup(CoreMatcher.GameOver).Count > 0 || Core.GetGroup(CoreMatcher.ChallengeCompleted).Count > 0)
            {
                return;
            }

            Session.StepFixed();
        }
    }

    /// <summary>The piece the scripted player taps next, or null when none is in reach.</summary>
    protected Entity? PickPiece(Random? chooser)
    {
        var target = GameSession.Target;
        if (target == null || !target.hasView)
        {
            return null;
        }

        var at = target.view.sceneObject.Position;
        if (chooser != null)
        {
            var near = Session.ClickablePieces().Where(p => p.view.sceneObject.Position.Y < at.Y + 2 && p.view.sceneObject.Position.Y > at.Y - 6).ToList();
            return near.Count == 0 ? null : near[chooser.Next(near.Count)];
        }

        return Session.ClickablePieces()
            .Where(p => p.view.sceneObject.Position.Y < at.Y && p.view.sceneObject.Position.Y > at.Y - 3)
            .OrderBy(p => MathF.Abs(p.view.sceneObject.Position.X - at.X))
            .FirstOrDefault();
    }

    /// <summary>Names of the analytics events of the session, in order.</summary>
    protected List<string> EventNames() => Session.Analytics.Events.Select(e => e.Name).ToList();

    /// <summary>Game time of the session's clock.</summary>
    protected double Now => Session.Runtime.Clock.Time;

    public virtual void Dispose()
    {
        _session?.Dispose();
        Log.Dispose();
        FreshState.All();
        GC.SuppressFinalize(this);
    }
}

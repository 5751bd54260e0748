using Tumbra.DevicePlugins.GameServiceSdk;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.GameService;

/// <summary>
/// The game's achievements on the platform game service: the rows wait until the platform first tells the player's
/// progress after sign-in, then each mark the game reaches is reported once, in percent.
/// </summary>
/// <remarks>
/// Nothing is kept on the device: the platform holds the progress, and the next run learns it again. Progress set
/// before that first answer is dropped; the next game that reaches the mark reports it.
/// </remarks>
public class AchievementProvider : AbstractService, IAchievementService
{
    private const string Tag = "[ACH] ";

    private Achievement[]? _awaitingAchievements;
    private Achievement[]? _achievements;
    private IGameService? _gameService;

    public AchievementProvider(Achievement[] achievements) => _awaitingAchievements = achievements ?? throw new ArgumentNullException(nameof(achievements));

    public virtual Achievement[]? achievements => _achievements;

    public virtual Achievement[]? completedAchievements => _achievements?.Where(a => a.currentValue >= a.targetValue).ToArray();

    public virtual Achievement[]? incompleteAchievements => _achievements?.Where(a => a.currentValue < a.targetValue).ToArray();

    /// <summary>True while the rows wait for the platform's first answer.</summary>
    public bool IsWaiting => _achievements == null;

    public virtual void AddProgress(Enum type, int value)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_achievements == null)
        {
            SyncIfSignedIn();
            return;
        }

        foreach (var row in Incomplete(type))
        {
            if (!row.isIncremental)
            {
                continue;
            }

            row.currentValue += value;
            Report(row);
        }
    }

    public virtual void SetProgress(Enum type, int value)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_achievements == null)
        {
            SyncIfSignedIn();
            return;
        }

        foreach (var row in Incomplete(type))
        {
            if (row.isIncremental)
            {
                row.currentValue = value;
            }
            else if (value < row.targetValue)
            {
                continue;
            }
            else
            {
                row.currentValue = row.targetValue;
            }

            Report(row);
        }
    }

    public virtual void Awake()
    {
    }

    public virtual void Start()
    {
        if (!ServiceLocator.Instance.HasService<IGameService>())
        {
            EngineLog.Error(Tag + "No platform game service: achievement progress is not reported in this run.");
            return;
        }

        _gameService = ServiceLocator.Instance.GetService<IGameService>();
        if (_gameService.isAuthenticated)
        {
            SyncGameServiceAchievements();
        }
        else
        {
            _gameService.OnAuthenticate += OnAuthenticated;
        }
    }

    public virtual void Destroy()
    {
        if (_gameService != null)
        {
            _gameService.OnAuthenticate -= OnAuthenticated;
        }
    }

    /// <summary>Asks the platform for the player's progress, once: later calls, after the rows are live, do nothing.</summary>
    protected void SyncGameServiceAchievements()
    {
        if (_achievements != null || _awaitingAchievements is not { Length: > 0 } || _gameService == null)
        {
            return;
        }

        _gameService.LoadReportedAchievements(OnReportedAchievements);
    }

    private void OnAuthenticated(object? sender, EventArgs e) => SyncGameServiceAchievements();

    private void SyncIfSignedIn()
    {
        if (_gameService?.isAuthenticated == true)
        {
            SyncGameServiceAchievements();
        }
    }

    private void OnReportedAchievements(PlatformAchievement[]? reported)
    {
        if (_awaitingAchievements is { Length: > 0 } waiting)
        {
            _achievements = waiting;
            _awaitingAchievements = [];
        }

        if (reported == null || _achievements == null)
        {
            return;
        }

        foreach (var record in reported)
        {
            if (record == null)
            {
                continue;
            }

            var row = Array.Find(_achievements, a => a.socialID == record.Id);
            if (row != null)
            {
                row.currentValue = (int)MathF.Floor((float)record.PercentCompleted / 100f * row.targetValue);
            }
        }
    }

    private List<Achievement> Incomplete(Enum type) =>
        _achievements!.Where(a => a.currentValue < a.targetValue && a.IsOfType(type)).ToList();

    private static void Report(Achievement row)
    {
        var id = row.socialID;
        GameServiceSdk.Instance.ReportProgress(id, row.progress, ok => EngineLog.Log(Tag + id + " Report progress success? " + (ok ? "True" : "False")));
    }
}

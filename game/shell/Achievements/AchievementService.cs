using Velmora.Framework.Core.Services.Base;

/// <summary>Keeps the progress of each achievement kind.</summary>
// Stands in for the shell's achievement service until achievements land: progress kept in memory and written to
// the engine log; nothing reaches a platform game service.
public sealed class AchievementService : AbstractService, IAchievementService
{
    private readonly Dictionary<AchievementType, int> _progress = new();

    /// <summary>The last progress set per kind.</summary>
    public IReadOnlyDictionary<AchievementType, int> Progress => _progress;

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    public void SetProgress(AchievementType type, int value)
    {
        _progress[type] = value;
        Tumbra.Engine.EngineLog.Log("[Achievements] " + type + " progress " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>An achievement service that keeps nothing and reports nothing; this game never creates one.</summary>
public class DummyAchievementProvider : IAchievementService
{
    public virtual Achievement[]? achievements => [];

    public virtual Achievement[]? completedAchievements => [];

    public virtual Achievement[]? incompleteAchievements => [];

    public virtual void AddProgress(Enum type, int value)
    {
    }

    public virtual void SetProgress(Enum type, int value)
    {
    }

    public virtual void Awake()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Destroy()
    {
    }
}

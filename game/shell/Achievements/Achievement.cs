/// <summary>One achievement: its platform id, its kind, its mark and the player's progress towards it.</summary>
public class Achievement
{
    public string socialID;

    /// <summary>An <see cref="AchievementType"/>; kinds are compared by their integer values.</summary>
    public Enum type;

    /// <summary>Progress adds up (true), or the row completes in one step (false).</summary>
    public bool isIncremental;

    public int targetValue;

    public int currentValue;

    /// <param name="otherPlatformID">The achievement's id on another platform; not kept here.</param>
    /// <param name="socialID">The achievement's id on this platform's game service.</param>
    public Achievement(string? otherPlatformID, string socialID, Enum type, int targetValue, bool isIncremental)
    {
        _ = otherPlatformID;
        this.socialID = socialID ?? string.Empty;
        this.type = type ?? throw new ArgumentNullException(nameof(type));
        this.targetValue = targetValue;
        this.isIncremental = isIncremental;
    }

    public bool isCompleted => currentValue >= targetValue;

    /// <summary>Progress in percent, 0 to 100.</summary>
    public double progress
    {
        get
        {
            var reached = currentValue < 0 ? 0 : Math.Min(currentValue, targetValue);
            return 100d * reached / targetValue;
        }
    }

    /// <summary>Whether the row is of the kind <paramref name="kind"/>, by integer value.</summary>
    public bool IsOfType(Enum kind) => Convert.ToInt64(type, System.Globalization.CultureInfo.InvariantCulture) == Convert.ToInt64(kind, System.Globalization.CultureInfo.InvariantCulture);
}

namespace Tumbra.TestSupport;

/// <summary>A table of cases that needs a display (a real window); skipped with the reason when there is none.</summary>
public sealed class DisplayTheoryAttribute : Xunit.TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Display.IsAvailable)
        {
            Skip = Display.SkipReason;
        }
    }
}

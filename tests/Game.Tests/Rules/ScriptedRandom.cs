namespace Tumbra.Game.Tests.Rules;

/// <summary>A generator whose draws of a level number (1 to 50) come from a fixed list in turn; every other draw, and a level draw past the list, gives the range's minimum.</summary>
/// <remarks>Mirror types and colour jitter then always draw 0, so a scripted tower is unmirrored.</remarks>
public sealed class ScriptedRandom(params int[] levels) : Random
{
    private int _next;

    /// <summary>Level draws made so far.</summary>
    public int LevelDraws { get; private set; }

    public override int Next(int minValue, int maxValue)
    {
        if (minValue != 1 || maxValue != GameConfig.MAX_LEVEL + 1)
        {
            return minValue;
        }

        LevelDraws++;
        return _next < levels.Length ? Math.Clamp(levels[_next++], minValue, maxValue - 1) : minValue;
    }
}

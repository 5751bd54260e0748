namespace Tumbra.ContentGen.Challenges;

/// <summary>A challenge made again with its own seed, and why.</summary>
public sealed class ChallengeSeedOverride
{
    public int id;
    public long seed;
    public string reason = "";
}

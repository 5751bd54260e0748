using System.Text.Json;

/// <summary>A recorded endless game: the session seed, the mode, and the taps a bot found that take the target to a depth.</summary>
/// <remarks>The endless benchmark plays it (bench/Tumbra.Bench/endless-script.json); the same seed and taps give the same game.</remarks>
public sealed class EndlessScript
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, WriteIndented = false };

    /// <summary>Seed of the session's shared random source (it chooses the segments).</summary>
    public int sessionSeed;

    public EndlessType type = EndlessType.NORMAL;

    /// <summary>The depth the taps take the target to.</summary>
    public int depth;

    /// <summary>Frames the bot's game ran until the depth was reached.</summary>
    public int frames;

    /// <summary>The taps as [step, x, y] (see <see cref="ScriptedTap"/>).</summary>
    public List<float[]> taps = new();

    public List<ScriptedTap> Taps()
    {
        var list = new List<ScriptedTap>(taps.Count);
        foreach (var t in taps)
        {
            if (t.Length != 3)
            {
                throw new FormatException("a tap is [step, x, y]");
            }

            list.Add(new ScriptedTap((int)t[0], t[1], t[2]));
        }

        return list;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options) + "\n";

    public static EndlessScript FromJson(string json) =>
        JsonSerializer.Deserialize<EndlessScript>(json, Options) ?? throw new FormatException("no endless script");
}

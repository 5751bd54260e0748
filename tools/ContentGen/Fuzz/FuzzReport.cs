namespace Tumbra.ContentGen.Fuzz;

/// <summary>What one format's fuzz run found: cases run, inputs taken, inputs refused, and every broken promise.</summary>
public sealed class FuzzReport(string format)
{
    public string Format { get; } = format;

    public int Cases { get; set; }

    /// <summary>Damaged inputs the loader still took (the damage left something the program could have written).</summary>
    public int Accepted { get; set; }

    /// <summary>Damaged inputs the loader refused, each with its logged error.</summary>
    public int Refused { get; set; }

    /// <summary>Cases that broke a promise: an exception out of the loader, a refusal without a log line, unrelated data lost.</summary>
    public List<string> Failures { get; } = new();

    /// <summary>Cases per kind of damage.</summary>
    public Dictionary<string, int> Kinds { get; } = new();

    public void Count(string kind) => Kinds[kind] = Kinds.GetValueOrDefault(kind) + 1;

    public void Fail(int index, string kind, string what)
    {
        if (Failures.Count < 50)
        {
            Failures.Add($"case {index} ({kind}): {what}");
        }
    }

    public override string ToString() =>
        $"{Format}: {Cases} cases, {Accepted} accepted, {Refused} refused and logged, {Failures.Count} failures ("
        + string.Join(", ", Kinds.Select(k => k.Key + " " + k.Value)) + ")";
}

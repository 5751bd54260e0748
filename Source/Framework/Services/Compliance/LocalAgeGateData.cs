namespace Velmora.Framework.Services.Compliance;

/// <summary>The age bracket as this device stored it: the bracket, when it was chosen, and where the player was.</summary>
public sealed class LocalAgeGateData
{
    public LocalAgeGateData(string? age, long entryUtcDate, string? country)
    {
        Age = age;
        EntryUtcDate = entryUtcDate;
        Country = country;
    }

    public string? Age { get; }

    /// <summary>Seconds since 1970-01-01 UTC; 0 when none was stored.</summary>
    public long EntryUtcDate { get; }

    public string? Country { get; }

    public bool HasAge => !string.IsNullOrEmpty(Age);
}

/*
 * Reads the platform clock anew on each access; DateTimeUtils falls back to its shared instance.
 */
namespace Velmora.Framework.Core.Chrono;

/// <summary>The device clock.</summary>
public sealed class SystemDateTimeProvider : IDateTimeProvider
{
    public static readonly SystemDateTimeProvider Instance = new();

    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}

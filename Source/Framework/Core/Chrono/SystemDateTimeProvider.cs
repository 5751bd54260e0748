namespace Velmora.Framework.Core.Chrono;

/// <summary>The device's own clock, for code that takes a replaceable date-time source and is given none.</summary>
public sealed class SystemDateTimeProvider : IDateTimeProvider
{
    public static readonly SystemDateTimeProvider Instance = new();

    private SystemDateTimeProvider()
    {
    }

    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}

namespace Velmora.Framework.Core.Chrono;

/// <summary>A source of the current date-time, replaceable for debugging date-dependent features.</summary>
public interface IDateTimeProvider
{
    DateTime Now { get; }

    DateTime UtcNow { get; }
}

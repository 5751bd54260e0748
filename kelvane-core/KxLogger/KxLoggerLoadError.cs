namespace Kelvane.Core.KxLogger;

/// <summary>Why a logger configuration could not be loaded; <see cref="None"/> (1) for a success.</summary>
public enum KxLoggerLoadError
{
    None = 1,
    Unknown = -1,
    NotFound = -2,
    InvalidFormat = -3,
}

namespace Velmora.Framework.Core.Services.Base;

/// <summary>Where a service is in its life cycle.</summary>
public enum ServiceStatus
{
    NotStarted = 0,
    Awaking = 1,
    Awake = 2,
    Starting = 3,
    Started = 4,
    Destroying = 5,
    Destroyed = 6,
}

namespace Tumbra.Engine;

/// <summary>
/// Marks a static field that stays as it is when a layer's process-wide state is reset, with the reason: process
/// configuration the host owns (log sinks, console switches), a cache of facts that never change within a process
/// (reflection tables), or a counter whose values must never repeat.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event, AllowMultiple = false, Inherited = false)]
public sealed class ProcessWideAttribute : Attribute
{
    public ProcessWideAttribute(string reason)
    {
        Reason = reason;
    }

    public string Reason { get; }
}

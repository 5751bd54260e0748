namespace Tumbra.TestSupport;

/// <summary>Name of the collection for tests that touch process-wide state (the running runtime, singletons).</summary>
public static class ProcessWide
{
    public const string Collection = "process-wide state";
}

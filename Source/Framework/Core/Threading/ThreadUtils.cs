namespace Velmora.Framework.Core.Threading;

/// <summary>Starts the few threads of the framework's own (the analytics buffers' workers).</summary>
public static class ThreadUtils
{
    /// <summary>Starts a foreground thread at normal priority running <paramref name="action"/>, named unless the name is empty.</summary>
    public static Thread RunOnThread(Action action, string? name)
    {
        ArgumentNullException.ThrowIfNull(action);
        var thread = new Thread(() => action())
        {
            Priority = ThreadPriority.Normal,
            IsBackground = false,
        };

        if (!string.IsNullOrEmpty(name))
        {
            thread.Name = name;
        }

        thread.Start();
        return thread;
    }
}

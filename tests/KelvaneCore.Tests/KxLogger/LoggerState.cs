/*
 * Gives logger tests a clean start and two ways to observe what is logged. The base class runs the
 * same resets in its constructor and in Dispose, so state set by one test does not reach the next.
 * The appender stores messages under a lock and then calls a hook, while the console capture
 * replaces standard output until it is disposed.
 */
using System.Diagnostics;
using Kelvane.Core;
using Kelvane.Core.ErrorHandling;
using Kelvane.Core.KxLogger;

namespace Tumbra.KelvaneCore.Tests.KxLogger;

/// <summary>Puts the logger's process-wide state back to process start, before and after a test.</summary>
public abstract class LoggerState : IDisposable
{
    protected LoggerState()
    {
        ResetAll();
    }

    public void Dispose() => ResetAll();

    private static void ResetAll()
    {
        Config.Reset();
        LoggerFactory.Reset();
        Preconditions.Reset();
        LibraryClock.Use(null);
    }
}

/// <summary>Keeps every message it receives.</summary>
public sealed class RecordingAppender : AppenderBase
{
    private readonly object gate = new();
    private readonly List<Received> messages = [];

    public Action<Received>? OnMessage { get; set; }

    public bool StackTraceFromErrorUp { get; set; }

    public override bool UsesStackTrace => StackTraceFromErrorUp;

    public IReadOnlyList<Received> Messages
    {
        get
        {
            // Copies under the lock, so a caller can enumerate the result while another thread
            // adds messages.
            lock (gate)
            {
                return messages.ToArray();
            }
        }
    }

    public override bool UsesStackTraceForLevel(LogLevel level) => level >= LogLevel.Error;

    public override void WriteMessage(LogLevel level, string name, string message, Exception? error, StackTrace? stackTrace, DateTime timeOccurred)
    {
        var received = new Received(level, name, message, error, stackTrace);
        lock (gate)
        {
            messages.Add(received);
        }

        // Runs after the lock is released, so a hook can wait for another thread that logs to this
        // same appender.
        OnMessage?.Invoke(received);
    }

    public sealed record Received(LogLevel Level, string Name, string Message, Exception? Error, StackTrace? StackTrace);
}

/// <summary>Standard output, captured for the length of a test.</summary>
public sealed class ConsoleCapture : IDisposable
{
    private readonly TextWriter original = Console.Out;
    /// <summary>
    /// A fixed newline keeps expected texts the same on every platform.
    /// </summary>
    private readonly StringWriter captured = new() { NewLine = "\n" };

    public ConsoleCapture()
    {
        Console.SetOut(captured);
    }

    public string Text => captured.ToString();

    public void Dispose() => Console.SetOut(original);
}

using System.Diagnostics;
using System.Globalization;

namespace Tumbra.Engine;

/// <summary>Times a launch from the start of the process: one line per stage in a development build, and the frames a player first sees.</summary>
/// <remarks>
/// <para>The process's own start is read from the kernel (<c>/proc/self/stat</c> against <c>/proc/uptime</c>, both
/// in hundredths of a second), so a figure includes the runtime's own start before <c>Main</c>; where that cannot be
/// read, times count from <see cref="Start"/>.</para>
/// <para>Stage lines ("[Startup] window open: 212 ms (+35 ms, frame 0)") are written only while
/// <see cref="StagesLogged"/> is set. The lines of <see cref="Presented"/> are written once each in every build:
/// they say when the first picture and the first picture of the game reached the screen, which is what a player
/// waits for and what the cold-launch benchmark reads.</para>
/// </remarks>
public static class LaunchStopwatch
{
    /// <summary>Prefix of every line this class writes.</summary>
    public const string Tag = "[Startup] ";

    /// <summary>Middle of a presented line: what was presented comes before it, the time after it.</summary>
    public const string PresentedText = " presented after ";

    private static readonly object Gate = new();
    private static readonly HashSet<string> s_presented = new(StringComparer.Ordinal);

    [ProcessWide("a launch happens once per process: when it started")]
    private static long s_started = Stopwatch.GetTimestamp();

    [ProcessWide("a launch happens once per process: how long the process ran before it")]
    private static double s_beforeStart;

    [ProcessWide("a launch happens once per process: its last stage")]
    private static double s_lastStage;

    /// <summary>Whether stage lines are written (a development build).</summary>
    public static bool StagesLogged { get; set; }

    /// <summary>Milliseconds from the start of the process (or of <see cref="Start"/>) until now.</summary>
    public static double ElapsedMilliseconds
    {
        get
        {
            lock (Gate)
            {
                return s_beforeStart + Stopwatch.GetElapsedTime(s_started).TotalMilliseconds;
            }
        }
    }

    /// <summary>Starts the clock at the top of <c>Main</c>, counting the time the process ran before it.</summary>
    /// <returns>Milliseconds from the start of the process to this call; 0 when the kernel does not tell.</returns>
    public static double Start()
    {
        var before = ProcessAgeMilliseconds() ?? 0;
        lock (Gate)
        {
            s_started = Stopwatch.GetTimestamp();
            s_beforeStart = before;
            s_lastStage = before;
            s_presented.Clear();
        }

        return before;
    }

    /// <summary>Writes one stage line in a development build.</summary>
    /// <param name="stage">What has just been done.</param>
    /// <param name="at">When it was done, in <see cref="ElapsedMilliseconds"/>; none for now (a stage reached before the log was open).</param>
    public static void Stage(string stage, double? at = null)
    {
        if (!StagesLogged)
        {
            return;
        }

        double now, since;
        lock (Gate)
        {
            now = at ?? (s_beforeStart + Stopwatch.GetElapsedTime(s_started).TotalMilliseconds);
            since = now - s_lastStage;
            s_lastStage = now;
        }

        var frame = EngineRuntime.HasCurrent ? EngineRuntime.Current.Clock.FrameCount : 0;
        EngineLog.Log(Tag + stage + ": " + Ms(now) + " ms (+" + Ms(since) + " ms, frame " + frame.ToString(CultureInfo.InvariantCulture) + ")");
    }

    /// <summary>Writes once per process that <paramref name="what"/> has reached the screen; call it after the frame's picture was handed over.</summary>
    /// <returns>True the first time for <paramref name="what"/>.</returns>
    public static bool Presented(string what)
    {
        double now;
        lock (Gate)
        {
            if (!s_presented.Add(what))
            {
                return false;
            }

            now = s_beforeStart + Stopwatch.GetElapsedTime(s_started).TotalMilliseconds;
        }

        EngineLog.Log(Tag + what + PresentedText + Ms(now) + " ms");
        return true;
    }

    /// <summary>Forgets what was presented, so a test can watch a second launch in one process.</summary>
    internal static void ResetForTests() => ResetProcessState();

    /// <summary>Nothing presented yet and no stage lines, as a fresh process has it; the launch's start stays.</summary>
    internal static void ResetProcessState()
    {
        lock (Gate)
        {
            s_presented.Clear();
        }

        StagesLogged = false;
    }

    private static string Ms(double ms) => ms.ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>How long this process has run, from the kernel's accounting; null where it cannot be read.</summary>
    internal static double? ProcessAgeMilliseconds()
    {
        try
        {
            // Field 22 of the process's stat line is its start in clock ticks after boot; the command name (field 2)
            // may hold blanks and brackets, so the fields are counted from its closing bracket.
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var startTicks = double.Parse(fields[19], CultureInfo.InvariantCulture);
            var uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);

            // The kernel counts 100 ticks a second on every Linux a desktop runs (USER_HZ).
            var age = (uptime * 1000.0) - (startTicks * 10.0);
            return age is >= 0 and < 600_000 ? age : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}

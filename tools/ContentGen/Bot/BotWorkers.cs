/*
 * Spreads challenge searches over child processes and collects what they print. Run keeps a queue
 * of ids and starts a RunOne task whenever a slot is free; RunOne starts this same program with
 * one id and worker mode on, then picks the marked JSON line out of its output. Both ends share
 * BotResult: the worker fills it through From and the parent reads it back with the same Json
 * options, so changing its fields changes the message between them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Tumbra.ContentGen.Bot;

/// <summary>Runs challenge searches in worker processes of this tool, one challenge per process, several at a time.</summary>
/// <remarks>
/// A game session holds process-wide state (entity pools, the scene root, the service locator), so searches run
/// side by side only in processes of their own. Each worker prints one <see cref="BotResult"/> line as JSON.
/// </remarks>
public static class BotWorkers
{
    /// <summary>The line prefix of a worker's result.</summary>
    public const string ResultPrefix = "bot-result: ";

    /// <summary>
    /// Needs jobs of at least 1 when there are ids, because waiting on an empty task list throws.
    /// onResult is called on the calling thread, one result at a time in the order the workers
    /// finish; the returned list is in id order.
    /// </summary>
    public static List<BotResult> Run(IReadOnlyList<int> ids, int jobs, IReadOnlyList<string> workerArguments, Action<BotResult> onResult)
    {
        var results = new List<BotResult>();
        var pending = new Queue<int>(ids);
        var running = new List<Task<BotResult>>();
        while (pending.Count > 0 || running.Count > 0)
        {
            while (running.Count < jobs && pending.Count > 0)
            {
                var id = pending.Dequeue();
                running.Add(Task.Run(() => RunOne(id, workerArguments)));
            }

            var done = Task.WhenAny(running).GetAwaiter().GetResult();
            running.Remove(done);
            // Rethrows a worker's failure, which ends the run without returning the results
            // gathered so far.
            var result = done.GetAwaiter().GetResult();
            results.Add(result);
            onResult(result);
        }

        results.Sort((a, b) => a.id.CompareTo(b.id));
        return results;
    }

    private static BotResult RunOne(int id, IReadOnlyList<string> workerArguments)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var self = Environment.ProcessPath ?? "dotnet";
        start.FileName = self;
        // Under the dotnet host the process path is the host itself, so the tool's assembly has to
        // come first among the arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(BotWorkers).Assembly.Location);
        }

        foreach (var argument in workerArguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.ArgumentList.Add("--ids");
        start.ArgumentList.Add(id.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add("--worker");
        start.ArgumentList.Add("on");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the worker for challenge " + id + " did not start");
        // Errors are read in the background while output is read here; reading one after the other
        // could hang, with the worker blocked on a full pipe.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            // The first marked line is the result, whatever the exit code; other output is passed
            // over.
            if (line.StartsWith(ResultPrefix, StringComparison.Ordinal))
            {
                return JsonSerializer.Deserialize<BotResult>(line[ResultPrefix.Length..], BotResult.Json)
                    ?? throw new InvalidDataException("the worker for challenge " + id + " gave an empty result");
            }
        }

        throw new InvalidOperationException("the worker for challenge " + id + " gave no result (exit " + process.ExitCode + "): " + errors.GetAwaiter().GetResult() + output);
    }
}

/// <summary>What one search found, as a worker reports it.</summary>
public sealed class BotResult
{
    /// <summary>
    /// The data are public fields, which the serializer leaves out unless told otherwise.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public int id;
    public bool won;
    public string reason = "";
    public string plain = "";
    public int depth;
    public int frames;
    public int rollouts;
    public long gameFrames;
    public double seconds;
    /// <summary>
    /// One array of step, x and y per tap; the step travels as a float and Taps casts it back to
    /// int, which is exact up to 16,777,216.
    /// </summary>
    public List<float[]> taps = [];

    public static BotResult From(int id, BotSearch search)
    {
        var result = new BotResult
        {
            id = id,
            won = search.Won,
            reason = search.Best.Reason,
            plain = search.Plain.Reason,
            depth = search.Best.Depth,
            frames = search.Best.Frames,
            rollouts = search.Rollouts,
            gameFrames = search.Frames,
            seconds = search.Elapsed.TotalSeconds,
        };
        foreach (var tap in search.Best.Taps)
        {
            result.taps.Add([tap.Step, tap.X, tap.Y]);
        }

        return result;
    }

    public List<ScriptedTap> Taps() => taps.Select(t => new ScriptedTap((int)t[0], t[1], t[2])).ToList();

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"challenge {id,3}: {(won ? "won " : "LOST")}  plain player {plain,-8} search {reason,-8} depth {depth,3}  taps {taps.Count,3}  frames {frames,5}  rollouts {rollouts,4}  frames played {gameFrames,8}  {seconds,7:F1} s");
}

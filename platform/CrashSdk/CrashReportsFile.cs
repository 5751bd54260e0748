using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbra.Engine;

namespace Tumbra.CrashSdk;

/// <summary>Where both crash SDKs keep what they would have sent: one JSON line per report in the data folder.</summary>
/// <remarks>
/// A file that cannot be written is logged and the report is lost; the game goes on. The SDKs' own lines carry
/// <see cref="LogTag"/>, so that the engine log detection does not report the failure to write a report. A kill or a
/// full disk can leave the last line without its end: the next report starts a line of its own, and reading skips
/// the torn one.
/// </remarks>
public static class CrashReportsFile
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "crash-reports.jsonl";

    /// <summary>Opens every line the stand-ins write to the engine log.</summary>
    public const string LogTag = "[CrashSdk] ";

    private static readonly object Gate = new();

    // The run whose reports were deleted with the player's data: nothing more is kept for it.
    private static EngineRuntime? s_stoppedFor;

    /// <summary>The file of the running engine's data folder; none without an engine.</summary>
    public static string? CurrentPath => EngineRuntime.HasCurrent ? Path.Combine(EngineRuntime.Current.PersistentDataPath, FileName) : null;

    /// <summary>Whether the reports of the running engine were deleted with the player's data.</summary>
    public static bool Stopped => EngineRuntime.HasCurrent && ReferenceEquals(s_stoppedFor, EngineRuntime.Current);

    /// <summary>Deletes the running engine's file, which holds the user id, and keeps no more reports in this run.</summary>
    /// <returns>False (logged) when the file is there and could not be deleted.</returns>
    public static bool DeleteAndStop()
    {
        var path = CurrentPath;
        if (path == null)
        {
            return true;
        }

        lock (Gate)
        {
            s_stoppedFor = EngineRuntime.Current;
            try
            {
                File.Delete(path);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error(LogTag + "could not delete the crash reports " + path + " (" + e.GetType().Name + "): " + e.Message);
                return false;
            }
        }
    }

    /// <summary>Appends one report; false (logged) when it could not be kept.</summary>
    internal static bool Append(JsonObject report)
    {
        var path = CurrentPath;
        if (path == null)
        {
            EngineLog.Warning(LogTag + "no engine is running, so there is no data folder for the crash report; it is dropped.");
            return false;
        }

        if (Stopped)
        {
            EngineLog.Log(LogTag + "the player's data was deleted in this run: the crash report is not kept.");
            return false;
        }

        var line = report.ToJsonString(new JsonSerializerOptions { WriteIndented = false }) + "\n";
        try
        {
            lock (Gate)
            {
                // Checked again under the lock: a deletion on another thread may have come in between.
                if (ReferenceEquals(s_stoppedFor, EngineRuntime.Current))
                {
                    return false;
                }

                AppendLine(path, line);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(LogTag + "could not write the crash report to " + path + " (" + e.GetType().Name + "): " + e.Message);
            return false;
        }
    }

    /// <summary>The reports of a file, oldest first; lines that are not whole JSON objects (a torn last line) are skipped.</summary>
    public static IReadOnlyList<JsonObject> Read(string path)
    {
        var reports = new List<JsonObject>();
        if (!File.Exists(path))
        {
            return reports;
        }

        foreach (var line in File.ReadLines(path, Encoding.UTF8))
        {
            if (line.Length == 0)
            {
                continue;
            }

            try
            {
                if (JsonNode.Parse(line) is JsonObject report)
                {
                    reports.Add(report);
                }
            }
            catch (JsonException)
            {
                // A line cut short by a kill or a full disk: the reports around it are whole.
            }
        }

        return reports;
    }

    /// <summary>Appends one line, first ending a last line that was left without its end.</summary>
    private static void AppendLine(string path, string line)
    {
        using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        var torn = false;
        if (stream.Length > 0)
        {
            stream.Seek(-1, SeekOrigin.End);
            torn = stream.ReadByte() != '\n';
        }

        stream.Seek(0, SeekOrigin.End);
        var bytes = new UTF8Encoding(false).GetBytes(torn ? "\n" + line : line);
        stream.Write(bytes);
        stream.Flush();
    }

    /// <summary>A plain value, map or list as JSON; anything else as its text.</summary>
    internal static JsonNode? ToNode(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case string s:
                return JsonValue.Create(s);
            case bool b:
                return JsonValue.Create(b);
            case int or long or short or byte:
                return JsonValue.Create(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            case float or double:
                var d = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
                return double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
            case IDictionary map:
                var obj = new JsonObject();
                foreach (DictionaryEntry entry in map)
                {
                    obj[Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty] = ToNode(entry.Value);
                }

                return obj;
            case IEnumerable list:
                var array = new JsonArray();
                foreach (var item in list)
                {
                    array.Add(ToNode(item));
                }

                return array;
            default:
                return JsonValue.Create(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Forgets which run had its reports deleted.</summary>
    internal static void ResetProcessState()
    {
        lock (Gate)
        {
            s_stoppedFor = null;
        }
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tumbra.Engine;

namespace Tumbra.AttributionSdk;

/// <summary>
/// The install-attribution SDK's static entry, as a desktop simulation: it is told the developer key, the user id and
/// events, hands out an install id of its own, and answers with conversion data once a run and app-open attribution
/// when asked to.
/// </summary>
/// <remarks>
/// <para>Everything it is told is kept in <see cref="Calls"/> and written to the engine log under "[AppsFlyer]"; the
/// developer key is neither kept nor logged, only whether one was given. Nothing reaches a network.</para>
/// <para>The install id stays empty until <see cref="IdDelayFrames"/> frames after <see cref="startSDK"/>; it is then
/// read from the engine's preference store (key <see cref="InstallIdKey"/>), or made up and saved there, so the next
/// run on the same data folder has the same one and deleting the player's data forgets it. In the same frame a
/// worker thread hands the receiver one conversion answer, as the device SDK does from its own thread. App-open
/// attribution is delivered only through <see cref="SimulateAppOpenAttribution"/>, by name on a later frame.</para>
/// <para>The operations may be called from any thread; the frame work runs on the main thread.</para>
/// </remarks>
// Stands in for the AppsFlyer SDK until an Android build lands: no network, an organic install every time.
public static class AppsFlyer
{
    /// <summary>Preference-store key of the install id.</summary>
    public const string InstallIdKey = "appsflyer_standin_install_id";

    /// <summary>Frames between the start and the install id (and the conversion answer).</summary>
    public const int IdDelayFrames = 3;

    private const string Tag = "[AppsFlyer] ";

    private static readonly object Gate = new();
    private static readonly List<AppsFlyerCall> CallList = new();
    private static Behaviour? s_receiver;
    private static string? s_receiverName;
    private static bool s_initialized;
    private static bool s_started;
    private static int s_framesSinceStart;
    private static string s_installId = string.Empty;
    private static string? s_customerUserId;
    private static Thread? s_conversionThread;

    /// <summary>What the SDK was told, oldest first.</summary>
    public static IReadOnlyList<AppsFlyerCall> Calls
    {
        get
        {
            lock (Gate)
            {
                return CallList.ToArray();
            }
        }
    }

    public static bool IsStarted
    {
        get
        {
            lock (Gate)
            {
                return s_started;
            }
        }
    }

    /// <summary>The user id the records are tied to, or none.</summary>
    public static string? CustomerUserId
    {
        get
        {
            lock (Gate)
            {
                return s_customerUserId;
            }
        }
    }

    /// <summary>Prepares the SDK; <paramref name="gameObject"/> receives the callbacks (by name, and directly when it implements <see cref="IAppsFlyerConversionData"/>).</summary>
    /// <exception cref="ArgumentException">No developer key was given.</exception>
    public static void initSDK(string? devKey, string? appId, Behaviour? gameObject)
    {
        var receiverName = ReceiverName(gameObject);
        var detail = "developer key " + (string.IsNullOrEmpty(devKey) ? "missing" : "given") + ", app id " + (appId ?? "none") +
                     ", receiver " + (receiverName == null ? "none" : "'" + receiverName + "'");
        Record(new AppsFlyerCall(nameof(initSDK), detail));
        if (string.IsNullOrEmpty(devKey))
        {
            throw new ArgumentException("The SDK cannot be initialised without a developer key.", nameof(devKey));
        }

        lock (Gate)
        {
            s_initialized = true;
            s_receiver = gameObject;
            s_receiverName = receiverName;
        }
    }

    /// <summary>Starts tracking; a second start in a run changes nothing.</summary>
    /// <exception cref="InvalidOperationException">The SDK was not initialised.</exception>
    public static void startSDK()
    {
        Record(new AppsFlyerCall(nameof(startSDK), null));
        lock (Gate)
        {
            if (!s_initialized)
            {
                throw new InvalidOperationException("startSDK was called before initSDK.");
            }

            if (s_started)
            {
                EngineLog.Log(Tag + "already started; the second start is ignored.");
                return;
            }

            s_started = true;
            s_framesSinceStart = 0;
        }

        AppsFlyerDriver.Ensure();
    }

    public static void setCustomerUserId(string? id)
    {
        Record(new AppsFlyerCall(nameof(setCustomerUserId), id ?? "none"));
        lock (Gate)
        {
            s_customerUserId = id;
        }
    }

    public static void sendEvent(string eventName, Dictionary<string, string>? eventValues)
    {
        var values = eventValues == null ? null : new Dictionary<string, string>(eventValues, StringComparer.Ordinal);
        Record(new AppsFlyerCall(nameof(sendEvent), eventName + " " + (values == null ? "{}" : JsonSerializer.Serialize(values)), values));
    }

    /// <summary>The install id; empty until a few frames after the start.</summary>
    public static string getAppsFlyerId()
    {
        lock (Gate)
        {
            return s_installId;
        }
    }

    /// <summary>
    /// The map of a callback's JSON object: texts, booleans, whole numbers as long, other numbers as double, null,
    /// nested objects as maps and arrays as lists. Null for anything that is not one JSON object.
    /// </summary>
    public static Dictionary<string, object?>? CallbackStringToDictionary(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? ToMap(doc.RootElement) : null;
        }
        catch (JsonException e)
        {
            EngineLog.Warning(Tag + "callback text is not JSON: " + e.Message);
            return null;
        }
    }

    /// <summary>Hands the receiver an app-open attribution with <paramref name="json"/>, on the next frame; false without a receiver or a running engine.</summary>
    public static bool SimulateAppOpenAttribution(string? json) => PostToReceiver(nameof(IAppsFlyerConversionData.onAppOpenAttribution), json);

    /// <summary>Hands the receiver an app-open attribution failure, on the next frame.</summary>
    public static bool SimulateAppOpenAttributionFailure(string error) => PostToReceiver(nameof(IAppsFlyerConversionData.onAppOpenAttributionFailure), error);

    /// <summary>One frame of the started SDK (main thread).</summary>
    internal static void Tick(EngineRuntime runtime)
    {
        IAppsFlyerConversionData? receiver;
        bool firstLaunch;
        lock (Gate)
        {
            if (!s_started || ++s_framesSinceStart != IdDelayFrames)
            {
                return;
            }

            var stored = runtime.Preferences.GetString(InstallIdKey);
            firstLaunch = !IsInstallId(stored);
            s_installId = firstLaunch ? NewInstallId() : stored;
            receiver = s_receiver as IAppsFlyerConversionData;
        }

        if (firstLaunch)
        {
            // Saved at once: a kill before the next save would hand the next run a second install.
            runtime.Preferences.SetString(InstallIdKey, s_installId);
            runtime.Preferences.Save();
        }

        EngineLog.Log(Tag + "install id ready (" + (firstLaunch ? "new install" : "kept from an earlier run") + ").");
        if (receiver == null)
        {
            EngineLog.Warning(Tag + "no conversion receiver was given; the conversion answer is dropped.");
            return;
        }

        var data = ConversionJson(firstLaunch);
        var thread = new Thread(() => DeliverConversion(receiver, data)) { IsBackground = true, Name = "AppsFlyer conversion" };
        lock (Gate)
        {
            s_conversionThread = thread;
        }

        thread.Start();
    }

    /// <summary>Waits until this run's conversion answer has been handed over; false when none was started or it did not end in time.</summary>
    internal static bool WaitForConversionCallback(TimeSpan timeout)
    {
        Thread? thread;
        lock (Gate)
        {
            thread = s_conversionThread;
        }

        return thread != null && thread.Join(timeout);
    }

    /// <summary>Forgets everything, as a new process (tests).</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        WaitForConversionCallback(TimeSpan.FromSeconds(10));
        lock (Gate)
        {
            CallList.Clear();
            s_receiver = null;
            s_receiverName = null;
            s_initialized = false;
            s_started = false;
            s_framesSinceStart = 0;
            s_installId = string.Empty;
            s_customerUserId = null;
            s_conversionThread = null;
        }
    }

    private static string? ReceiverName(Behaviour? gameObject)
    {
        try
        {
            return gameObject?.SceneObject.Name;
        }
        catch (InvalidOperationException)
        {
            // A behaviour not on any object cannot be sent messages by name.
            return null;
        }
    }

    private static void DeliverConversion(IAppsFlyerConversionData receiver, string data)
    {
        try
        {
            receiver.onConversionDataSuccess(data);
        }
        catch (Exception e)
        {
            EngineLog.Error(Tag + "the conversion receiver failed.");
            EngineLog.Exception(e);
        }
    }

    private static bool PostToReceiver(string method, string? text)
    {
        string? name;
        lock (Gate)
        {
            name = s_receiverName;
        }

        if (name == null || !EngineRuntime.HasCurrent)
        {
            EngineLog.Warning(Tag + method + " not delivered: the SDK has no receiver.");
            return false;
        }

        EngineLog.Log(Tag + method + " for '" + name + "' on the next frame.");
        EngineRuntime.Current.Messages.Post(name, method, text);
        return true;
    }

    private static void Record(AppsFlyerCall call)
    {
        lock (Gate)
        {
            CallList.Add(call);
        }

        EngineLog.Log(Tag + call);
    }

    private static string ConversionJson(bool firstLaunch)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("af_status", "Organic");
            w.WriteNull("media_source");
            w.WriteNull("campaign");
            w.WriteBoolean("is_first_launch", firstLaunch);
            w.WriteString("af_message", "desktop stand-in: organic install, no network");
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    // The device SDK's ids look like "<13 digits>-<19 digits>"; ours keep that shape so they fit wherever those go.
    private static string NewInstallId()
    {
        var sb = new StringBuilder(33);
        AppendDigits(sb, 13);
        sb.Append('-');
        AppendDigits(sb, 19);
        return sb.ToString();
    }

    private static void AppendDigits(StringBuilder sb, int count)
    {
        sb.Append((char)('1' + RandomNumberGenerator.GetInt32(9)));
        for (var i = 1; i < count; i++)
        {
            sb.Append((char)('0' + RandomNumberGenerator.GetInt32(10)));
        }
    }

    // A stored value that is not an id of ours (edited or damaged) is treated as absent and replaced.
    private static bool IsInstallId(string? value) =>
        value is { Length: 33 } && value[13] == '-' && value.Remove(13, 1).All(char.IsAsciiDigit);

    private static Dictionary<string, object?> ToMap(JsonElement obj)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            map[p.Name] = ToValue(p.Value);
        }

        return map;
    }

    private static object? ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => e.TryGetInt64(out var l) ? (object)l : e.GetDouble(),
        JsonValueKind.Object => ToMap(e),
        JsonValueKind.Array => e.EnumerateArray().Select(ToValue).ToList(),
        _ => null,
    };
}

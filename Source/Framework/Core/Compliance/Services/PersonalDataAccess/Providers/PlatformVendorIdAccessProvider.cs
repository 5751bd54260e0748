/*
 * Supplies the vendor id from one of two sources, fixed at construction. With the app-set id,
 * Initialize triggers the plug-in's load and, if that has not finished, hands over to a coroutine
 * that polls until the plug-in reports loaded or failed. Data queries the chosen source on each
 * access and does not itself check that loading has ended. The two static hooks only trigger the
 * same load earlier and share no state with an instance.
 */
using System.Collections;
using Tumbra.DevicePlugins;
using Tumbra.Engine;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;

/// <summary>The vendor id: the app-set id (loaded in the background first), or the Android id when so configured.</summary>
public sealed class PlatformVendorIdAccessProvider : IPersonalDataAccessProvider
{
    /// <summary>
    /// Pause between two polls; 0.05 s means at most about 20 checks a second.
    /// </summary>
    internal const double PollSeconds = 0.05;

    private static readonly Logger logger = Logger.Factory.Create(typeof(PlatformVendorIdAccessProvider));

    private readonly bool _useAppSetId;

    public PlatformVendorIdAccessProvider(bool useAppSetIdForVendorId)
    {
        _useAppSetId = useAppSetIdForVendorId;
    }

    public string Key => DataAccessLinks.PlatformVendorIdKey;

    /// <summary>
    /// True only for the app-set id; the service then queues this provider and holds back its ready
    /// event until Initialize has called back.
    /// </summary>
    public bool HasInitializer => _useAppSetId;

    public AccessAuthorizationResult IsAccessAuthorized { get; } = new(true, null);

    /// <summary>The id, or none or the empty text when the platform fails (logged).</summary>
    public object? Data => _useAppSetId ? ReadAppSetId() : ReadAndroidId();

    /// <summary>Process-start hook, before the splash screen: starts loading the app-set id before any service exists.</summary>
    public static void InitializeAppSetId()
    {
        // An exception ends here after logging; Initialize calls PreLoad again later, so this
        // failure does not decide the provider's outcome.
        try
        {
            AndroidPlugins.AppSetId.PreLoad();
        }
        catch (Exception e)
        {
            EngineLog.Error("AppSetID preload has been failed: " + e.Message);
            EngineLog.Exception(e);
        }
    }

    /// <summary>Process-start hook, before the first scene loads.</summary>
    public static void PreLoadAppSetID()
    {
        try
        {
            AndroidPlugins.AppSetId.PreLoad();
        }
        catch (Exception e)
        {
            EngineLog.Error("AppSetID preload has failed.");
            EngineLog.Exception(e);
        }
    }

    /// <summary>With the app-set id: calls back once the plug-in reports loaded (true) or failed (false), with no time limit.</summary>
    public void Initialize(Action<bool, string?> callback)
    {
        if (!_useAppSetId)
        {
            callback?.Invoke(true, null);
            return;
        }

        // The catch below reports too, and it also sees an exception thrown by the caller's own
        // callback in the loaded branch; the wrapper keeps that from becoming a second report.
        var once = new OnceCallback(callback);
        try
        {
            var plugin = AndroidPlugins.AppSetId;
            plugin.PreLoad();
            if (plugin.IsLoaded())
            {
                once.Call(true, null);
                return;
            }

            SceneAttachment.AttachRoutine(WaitForOutcome(plugin, once));
        }
        catch (Exception e)
        {
            EngineLog.Error("AppSetID preload has failed: " + e.Message);
            EngineLog.Exception(e);
            once.Call(false, "Failed with system exception: " + e.Message);
        }
    }

    private static IEnumerator WaitForOutcome(IAppSetIdPlugin plugin, OnceCallback once)
    {
        var poll = new WaitForSecondsRealtime(PollSeconds);
        while (true)
        {
            bool loaded;
            bool failed;
            // Only the queries sit in the try: C# does not allow a yield return inside a try block
            // that has a catch clause.
            try
            {
                loaded = plugin.IsLoaded();
                // Failure is asked about only when not loaded, so loaded wins if the plug-in would
                // report both.
                failed = !loaded && plugin.IsFailed();
            }
            catch (Exception e)
            {
                // A plug-in that throws while loading must still end the wait, or start-up would never go on.
                EngineLog.Error("AppSetID preload has failed: " + e.Message);
                EngineLog.Exception(e);
                once.Call(false, "Failed with system exception: " + e.Message);
                yield break;
            }

            if (loaded)
            {
                once.Call(true, null);
                yield break;
            }

            if (failed)
            {
                once.Call(false, "Failed with internal native exception. Please check logs.");
                yield break;
            }

            yield return poll;
        }
    }

    private static string? ReadAndroidId()
    {
        try
        {
            return AndroidPlugins.SecureSettings.GetString("android_id");
        }
        catch (Exception e)
        {
            logger.Fatal("Error getting Android IDFV - ANDROID_ID.", e);
            return null;
        }
    }

    private static string? ReadAppSetId()
    {
        try
        {
            var plugin = AndroidPlugins.AppSetId;
            // The scope only chooses what is logged; the id is returned whatever the scope. A
            // throw from this query still costs the id, since the catch then answers with empty
            // text.
            var scope = plugin.GetScope();
            var id = plugin.GetId();
            if (scope == 1)
            {
                logger.Warn("AppSetID scope is Application which is not accepted on Production.");
            }
            else if (scope == 2)
            {
                logger.Debug("AppSetID scope is Developer.");
            }

            // Failure has two shapes: null when the plug-in gives no id, empty text when it
            // throws. Callers have to handle both.
            if (id == null)
            {
                logger.Fatal("Error getting Android IDFV - AppSetID query has failed with an unknown reason.");
                return null;
            }

            return id;
        }
        catch (Exception e)
        {
            logger.Fatal("Error getting Android IDFV - AppSetID.", e);
            return string.Empty;
        }
    }

    /// <summary>Passes on the first outcome only.</summary>
    private sealed class OnceCallback(Action<bool, string?>? callback)
    {
        private bool _called;

        public void Call(bool success, string? error)
        {
            if (_called)
            {
                return;
            }

            // Set before invoking, so a callback that throws or re-enters finds the flag up: after
            // Call(true, null) throws, the later Call(false, error) returns at the check.
            _called = true;
            callback?.Invoke(success, error);
        }
    }
}

/*
 * Starts the compliance service over a test host and records what it does, so that tests can
 * assert on writes, events and dialogs. ComplianceRun.Start sets the locale and reachability,
 * picks a canvas template, builds the context, loads the services compliance depends on, lets the
 * test store earlier state and only then loads compliance. RecordingPersistency notes each typed
 * write, removal and save before passing it to the base service, so reads still work as usual.
 * Stored state must be in place before compliance loads, and the recorded writes are cleared in
 * between, so they begin with the service's own.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Fakes;
using Tumbra.Framework.Tests.Services.Common;
using Tumbra.Framework.Tests.Services.Compliance.UI;
using Tumbra.TestSupport;
using Velmora.Framework.Core;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.UI.Templates;
using Velmora.Framework.Services.Instruments;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.User;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;
using Tumbra.TestSupport.Doubles;

namespace Tumbra.Framework.Tests.Services.Compliance;

/// <summary>A persistency service that also keeps every write: key, kind, value and flush flag.</summary>
internal sealed class RecordingPersistency : PersistencyService
{
    public RecordingPersistency()
        : base([new PlayerPrefsAdapter(false, string.Empty)])
    {
    }

    /// <summary>
    /// Entries are added before the base call, so the list follows the order of calls. The value is
    /// boxed as the type it was set with: an int 1 and a long 1 do not compare equal here, and Kind
    /// tells them apart.
    /// </summary>
    public List<(string Key, string Kind, object? Value, bool Flush)> Writes { get; } = new();

    /// <summary>Per explicit save, how many writes came before it.</summary>
    public List<int> SavesAfter { get; } = new();

    /// <summary>Keys removed, in order.</summary>
    public List<string> Removed { get; } = new();

    /// <summary>
    /// Notes the save as a position in Writes: a save after three writes adds 3, and a second save
    /// with nothing written in between adds 3 again.
    /// </summary>
    public override void PersistData()
    {
        SavesAfter.Add(Writes.Count);
        base.PersistData();
    }

    public override void Remove(object key)
    {
        Removed.Add(key.ToString()!);
        base.Remove(key);
    }

    public override void SetBool(object key, bool valueToSet, bool flush)
    {
        Writes.Add((key.ToString()!, "bool", valueToSet, flush));
        base.SetBool(key, valueToSet, flush);
    }

    public override void SetInt(object key, int valueToSet, bool flush)
    {
        Writes.Add((key.ToString()!, "int", valueToSet, flush));
        base.SetInt(key, valueToSet, flush);
    }

    public override void SetLong(object key, long valueToSet, bool flush)
    {
        Writes.Add((key.ToString()!, "long", valueToSet, flush));
        base.SetLong(key, valueToSet, flush);
    }

    public override void SetString(object key, string? valueToSet, bool flush)
    {
        Writes.Add((key.ToString()!, "string", valueToSet, flush));
        base.SetString(key, valueToSet, flush);
    }

    /// <summary>The writes of compliance's own keys, in order, as "key kind value flush".</summary>
    public IEnumerable<string> ComplianceWrites() =>
        Writes.Where(w => !w.Key.EndsWith(StoredRecordReader.UnreadableSuffix, StringComparison.Ordinal))
            .Select(w => w.Key + " " + w.Kind + " " + Format(w.Value) + (w.Flush ? " flush" : string.Empty));

    /// <summary>
    /// Booleans are spelled by hand because bool.ToString() would give "True", and a null becomes a
    /// visible word instead of a gap. SetInt(key, 1, true) thus reads as the key followed by "int 1
    /// flush".
    /// </summary>
    private static string Format(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        _ => value.ToString()!,
    };
}

/// <summary>
/// One run of the compliance service over a test host: the services it needs loaded first (a recording persistency,
/// the user id, a recording analytics, core compliance, instruments), what the test stored, then the service itself,
/// with its boot event and age-gate verification recorded by frame.
/// </summary>
internal sealed class ComplianceRun
{
    /// <summary>
    /// Private because a run is only usable after Boot has assigned Service; Start does both before
    /// it returns.
    /// </summary>
    private ComplianceRun(TestHost host, RecordingPersistency persistency, AnalyticsServiceDouble analytics)
    {
        Host = host;
        Persistency = persistency;
        Analytics = analytics;
    }

    public TestHost Host { get; }

    public RecordingPersistency Persistency { get; }

    public AnalyticsServiceDouble Analytics { get; }

    public PALXCoreComplianceService CoreCompliance { get; } = new();

    public ComplianceService Service { get; private set; } = null!;

    /// <summary>
    /// Taken just before compliance is loaded, so the frame of a boot event can be measured against
    /// it.
    /// </summary>
    public long StartFrame { get; private set; }

    /// <summary>Frame and GDPR status of each boot event.</summary>
    public List<(long Frame, ConsentStatus Status, string SdkVersion)> BootEvents { get; } = new();

    public int AgeGateVerifications { get; private set; }

    public List<ConsentStatus> GdprChanges { get; } = new();

    /// <summary>
    /// Looked up again at each access, and null when the service has no dialog controller.
    /// </summary>
    public ComplianceCanvas? Canvas => Service.DialogController is { } c ? ComplianceCanvas.Of(c) : null;

    /// <summary>The types waiting in the controller's queue, and the one on screen first.</summary>
    public IReadOnlyList<DialogType> Shown()
    {
        // A missing controller and an idle one both give an empty list. With the notice on screen
        // and the consent waiting, the result is Notice, then GDPRConsent.
        var controller = Service.DialogController;
        if (controller == null)
        {
            return [];
        }

        var list = new List<DialogType>();
        if (controller.CurrentDialogType != DialogType.None)
        {
            list.Add(controller.CurrentDialogType);
        }

        list.AddRange(controller.BuildQueue().Types);
        return list;
    }

    /// <summary>Loads what compliance needs, lets <paramref name="store"/> write the stored state, then loads compliance.</summary>
    public static ComplianceRun Start(
        TestHost host,
        string locale = "en_US",
        bool online = false,
        bool template = true,
        DialogType[]? without = null,
        bool realTemplate = false,
        Action<IPersistencyService>? store = null,
        Action<ContextDataBuilder>? context = null,
        bool coreCompliance = false,
        bool privacyDialogs = false,
        bool deleteCallback = true)
    {
        // The locale has to be set before the services load, because compliance already stores it
        // while loading. The language is derived from the same locale, so the two agree.
        host.Runtime.App.SystemLocale = locale;
        host.Runtime.App.SystemLanguage = SystemCulture.LanguageOf(SystemCulture.FromPosix(locale));
        host.Runtime.App.InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        SceneTemplates.ResetForTests();
        // The first match wins: realTemplate, then privacyDialogs, then template. As template
        // defaults to true, a run with no canvas needs template: false and the other two left
        // false. The without list is used in the last branch alone.
        if (realTemplate)
        {
            ComplianceTemplates.Register();
        }
        else if (privacyDialogs)
        {
            PrivacyDialogsCanvas.Register();
        }
        else if (template)
        {
            ComplianceCanvas.Register(without ?? []);
        }

        var builder = ContextBuilder.Create().BeginContext(CoreConsts.Context.Name).PutData(CoreConsts.Context.KeyAppId, StudioBackendTest.AppId, true).EndContext();
        var section = builder.BeginContext(ComplianceServiceConsts.Context.Name)
            .PutData(ComplianceServiceConsts.Context.KeyVxApiAppSecretGdpr, FakeComplianceBackend.DefaultSharedSecret, true)
            .PutData(ComplianceServiceConsts.Context.KeyRollbackTimeScaleValue, 1.0f, true);
        // Runs after the defaults are put and before the section is closed, so a test's own keys
        // land in the compliance section.
        context?.Invoke(section);
        section.EndContext();
        if (coreCompliance)
        {
            // With its section core compliance starts its personal data access, so device ids can be read.
            builder.BeginContext(PALXCoreComplianceServiceConts.Context.Name)
                .PutData(PALXCoreComplianceServiceConts.Context.KeyDisableComplianceGDPR, false, true)
                .PutData(PALXCoreComplianceServiceConts.Context.KeyDisableComplianceCCPA, false, true)
                .PutData(PALXCoreComplianceServiceConts.Context.KeyDisableComplianceAppleATT, true, true)
                .EndContext();
        }

        var run = new ComplianceRun(host, new RecordingPersistency(), new AnalyticsServiceDouble());
        // Loaded ahead of compliance, so that the store callback below has a working persistency
        // to write to.
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), run.Persistency),
            new KeyValuePair<Type, IService>(typeof(IUserService), new UserService()),
            new KeyValuePair<Type, IService>(typeof(IAnalyticsService), run.Analytics),
            new KeyValuePair<Type, IService>(typeof(IPALXCoreComplianceService), run.CoreCompliance),
            new KeyValuePair<Type, IService>(typeof(IInstrumentsService), new InstrumentsService()),
        ]);
        // Setup writes are dropped here, so Writes and SavesAfter describe what happens from the
        // loading of compliance on. Removed is not cleared and still holds removals made during
        // the setup.
        store?.Invoke(run.Persistency);
        run.Persistency.Writes.Clear();
        run.Persistency.SavesAfter.Clear();
        run.Boot(deleteCallback);
        return run;
    }

    /// <summary>Steps until the boot event came, then one frame more to show no second one follows.</summary>
    public void StepUntilBooted()
    {
        Host.StepUntil(() => BootEvents.Count > 0, "the boot event");
        Host.Step();
    }

    /// <summary>How often the application's delete callback ran.</summary>
    public int DeleteCallbacks { get; private set; }

    public List<(object? Sender, ConsentStatus Status)> CcpaChanges { get; } = new();

    /// <summary>
    /// Subscribes first and loads last: the age-gate event can be raised while the service loads,
    /// and a handler added afterwards would miss it and leave AgeGateVerifications at 0.
    /// </summary>
    private void Boot(bool deleteCallback)
    {
        // The callback does nothing but count. Without it the parameterless constructor is used
        // and DeleteCallbacks stays 0.
        Service = deleteCallback ? new ComplianceService(() => DeleteCallbacks++) : new ComplianceService();
        Service.OnCCPAConsentChanged += (sender, e) => CcpaChanges.Add((sender, e.ConsentStatus));
        Service.OnBootChecksCompleted += (_, e) => BootEvents.Add((Host.Runtime.Clock.FrameCount, e.ConsentStatus, e.SdkVersion));
        Service.OnAgeGateVerified += (_, _) => AgeGateVerifications++;
        Service.OnGDPRConsentChanged += (_, e) => GdprChanges.Add(e.ConsentStatus);
        StartFrame = Host.Runtime.Clock.FrameCount;
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IComplianceService), Service)]);
    }
}

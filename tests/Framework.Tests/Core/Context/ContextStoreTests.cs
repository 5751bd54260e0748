/*
 * Checks the context store, a process-wide set of named sections holding key and value pairs,
 * together with the code that fills and reads it. ContextBuilder and the context initializers
 * write sections, and services read them through a section definition. The locator has that
 * definition read and validated before it wakes the service, and leaves the service out when
 * validation fails. Helper types at the end of the class play the initializers, the definition and
 * the services. The store and the locator are shared state, so each test begins by writing the
 * sections it needs.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Collections;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Services.Base;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class ContextStoreTests : FrameworkStateTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a capture holds the entries of
    /// one test only.
    /// </summary>
    private readonly LogCapture _log = new();

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Fetched anew on each use, because Destroy replaces the instance and a kept reference would
    /// show the old store.
    /// </summary>
    private static Velmora.Framework.Core.Context.Context Store => Velmora.Framework.Core.Context.Context.GetInstance();

    [Fact]
    public void Writes_keep_the_first_value_unless_asked_to_update()
    {
        Store.CreateContext("ctx/test", false);

        Assert.True(Store.PutData("ctx/test", "appid", "first", false));
        // True is returned although "first" stays in place. The result says that the section and
        // key could be used, not that the value was written.
        Assert.True(Store.PutData("ctx/test", "appid", "second", false));
        Assert.Equal("first", Store.GetData("ctx/test", "appid"));

        Assert.True(Store.PutData("ctx/test", "appid", "third", true));
        Assert.Equal("third", Store.GetData("ctx/test", "appid"));
    }

    [Theory]
    [InlineData(null, "key")]
    [InlineData("", "key")]
    [InlineData("ctx/test", null)]
    [InlineData("ctx/test", "")]
    [InlineData("ctx/missing", "key")]
    public void Empty_names_and_missing_sections_store_and_find_nothing_silently(string? contextKey, string? dataKey)
    {
        // With full logging on, the empty log at the end shows that these calls are silent and not
        // just filtered out.
        LogEverything();
        Store.CreateContext("ctx/test", false);

        // Update is asked for, so the refusal comes from the name or the missing section and not
        // from an existing value.
        Assert.False(Store.PutData(contextKey, dataKey, 1, true));
        Assert.Null(Store.GetData(contextKey, dataKey));
        Assert.False(Store.ContainsData(contextKey, dataKey));
        Store.RemoveData(contextKey, dataKey);

        // The failed write has not created the section as a side effect; a section has to be
        // created before data is put into it.
        Assert.False(Store.HasContext("ctx/missing"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void BeginContext_keeps_a_section_and_CreateContext_with_override_empties_it()
    {
        // The second BeginContext opens the same section again. "other" is not stored because
        // "appid" exists and no update is asked for, while the removal of "level" does take
        // effect.
        ContextBuilder.Create()
            .BeginContext("ctx/common").PutData("appid", "tumbra", false).PutData("level", 3, false).EndContext()
            .BeginContext("ctx/common").PutData("appid", "other", false).RemoveData("level").EndContext();

        Assert.Equal("tumbra", Store.GetData("ctx/common", "appid"));
        Assert.False(Store.ContainsData("ctx/common", "level"));

        Store.CreateContext("ctx/common", false);
        Assert.True(Store.ContainsData("ctx/common", "appid"));

        // With override the section itself stays and its entries go, so HasContext remains true
        // where ContainsData turns false.
        Store.CreateContext("ctx/common", true);
        Assert.True(Store.HasContext("ctx/common"));
        Assert.False(Store.ContainsData("ctx/common", "appid"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_section_name_raises_60400007(string? name)
    {
        const string expected = "[60400007] Cannot validate parameters passed. Details: contextKey is null or empty [source:Velmora.Framework.Core.Context.Context]";

        var direct = Assert.Throws<VxException>(() => Store.CreateContext(name, true));
        // The builder raises the store's own error, with the store as its source, so both ways in
        // give the same message.
        var built = Assert.Throws<VxException>(() => ContextBuilder.Create().BeginContext(name));

        Assert.Equal(60400007, direct.ErrorCode);
        Assert.Equal(expected, direct.Message);
        Assert.Equal(expected, built.Message);
    }

    [Fact]
    public void Destroy_leaves_a_new_empty_store()
    {
        var before = Store;
        ContextBuilder.Create().BeginContext("ctx/coreapp").PutData("k", true, false);

        Velmora.Framework.Core.Context.Context.Destroy();

        Assert.NotSame(before, Store);
        Assert.False(Store.HasContext("ctx/coreapp"));
    }

    [Fact]
    public void The_container_ignores_an_absent_key_and_counts_its_entries()
    {
        // The value type is int, so a missing key reads as 0 and looks like a stored 0; Contains
        // tells them apart. The null key is not counted, and the second write to "a" changes
        // neither the count nor the value.
        var container = new KeyValueContainer<string, int>("name");

        container.Put(null, 5, true);
        container.Put("a", 1, false);
        container.Put("a", 2, false);

        Assert.Equal("name", container.ContainerKey);
        Assert.Equal(1, container.Count());
        Assert.Equal(1, container.Get("a"));
        Assert.Equal(0, container.Get("missing"));
        Assert.False(container.Contains(null));
        container.Remove("a");
        Assert.Equal(0, container.Count());
    }

    [Fact]
    public void A_failing_initializer_is_logged_with_its_failure_and_the_next_still_runs()
    {
        var ran = new List<string>();
        var failing = new DelegateInitializer(() => throw new InvalidOperationException("no attribution config"));
        var app = new AppInitializer(ran);

        // The failing initializer stands first, so "app" in the list proves that the loop went on
        // after the exception.
        new ContextInitializerArray(failing, app).Initialize();

        Assert.Equal(new[] { "app" }, ran);
        // One failure gives two entries: an Error that names the initializer's type, and an
        // Exception that carries the cause.
        var error = Assert.Single(_log.Messages(LogChannel.Error));
        Assert.EndsWith("[Velmora.Framework.Core.Context.ContextInitializerArray] Context initializing has been failed with an exception: " + typeof(DelegateInitializer).FullName, error, StringComparison.Ordinal);
        Assert.Contains("no attribution config", Assert.Single(_log.Messages(LogChannel.Exception)), StringComparison.Ordinal);
        Assert.Equal("tumbra", Store.GetData("ctx/common", "appid"));
    }

    [Fact]
    public void The_initializer_list_keeps_one_entry_per_initializer_and_refuses_nesting()
    {
        LogEverything();
        var app = new AppInitializer(new List<string>());
        // The same instance is passed twice, and the second is logged and skipped, so its
        // Initialize would run once.
        var array = new ContextInitializerArray(app, app);

        Assert.Equal(1, array.Count);
        Assert.True(_log.Contains(LogChannel.Log, "] Adding new context initializer: " + typeof(AppInitializer).FullName));
        Assert.True(_log.Contains(LogChannel.Log, "] Context initializer has been added already: " + typeof(AppInitializer).FullName));

        // Refused when it is added and not when the list runs, even though the nested list is
        // empty.
        var nested = Assert.Throws<NotSupportedException>(() => array.Add(new ContextInitializerArray()));
        Assert.Equal("Nested ContextInitializerArray is not supported.", nested.Message);

        array.Remove(app);
        // The second removal finds nothing; it is logged and does not throw.
        array.Remove(app);
        Assert.True(_log.Contains("] Context initializer removed from initialization list: " + typeof(AppInitializer).FullName));
        Assert.True(_log.Contains("] Context initializer is not found to be removed: " + typeof(AppInitializer).FullName));

        _log.Clear();
        array.Initialize();
        Assert.EndsWith("] No IContextInitializer instances found to be initialize.", Assert.Single(_log.Entries).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_service_whose_section_validates_wakes_with_the_values_read()
    {
        // EndContext is not needed for the value to count: PutData has already written it to the
        // store, where the service finds it.
        ContextBuilder.Create().BeginContext(AppContextDef.Section).PutData(AppContextDef.AppIdKey, "tumbra", false);
        var service = new ConfiguredService();

        ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService> { { typeof(IConfiguredService), service } });

        Assert.True(ServiceLocator.Instance.IsServiceStarted(typeof(IConfiguredService)));
        // The value was there when Awake ran, so the definition had been read from the store
        // before that.
        Assert.Equal("tumbra", service.AppIdSeenAtAwake);
    }

    [Fact]
    public void A_service_whose_section_fails_validation_is_logged_with_60400006_and_left_out()
    {
        var service = new ConfiguredService();
        var other = new OtherService();

        // Both services are loaded in one batch to show that a failed validation removes the one
        // and lets the other go on.
        ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService>
        {
            { typeof(IConfiguredService), service },
            { typeof(IOtherService), other },
        });

        Assert.False(ServiceLocator.Instance.HasService<IConfiguredService>());
        Assert.True(ServiceLocator.Instance.HasService<IOtherService>());
        Assert.Null(service.AppIdSeenAtAwake);
        // The status stays at the step in which validation failed and is not set back. The service
        // is gone from the locator, so this can be seen only through the reference kept here.
        Assert.Equal(ServiceStatus.Awaking, service.Status);
        Assert.EndsWith("Unable to initialize service " + typeof(ConfiguredService).FullName, Assert.Single(_log.Messages(LogChannel.Error)), StringComparison.Ordinal);
        var failure = Assert.Single(_log.Messages(LogChannel.Exception));
        // The text after "Details:" is the message that the definition's Validate returned, which
        // makes that message the place to name the missing key.
        Assert.Contains("[60400006] Service SDK sub context cannot be validated. Details: appid is missing [source:" + typeof(ConfiguredService).FullName + "]", failure, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the given action as an initializer, which lets a test supply one that throws.
    /// </summary>
    private sealed class DelegateInitializer(Action run) : IContextInitializer
    {
        public void Initialize() => run();
    }

    /// <summary>
    /// Notes its run in the caller's list and writes a real section, so a test can check both that
    /// it was called and that its data arrived.
    /// </summary>
    private sealed class AppInitializer(List<string> ran) : IContextInitializer
    {
        public void Initialize()
        {
            ran.Add("app");
            ContextBuilder.Create().BeginContext("ctx/common").PutData("appid", "tumbra", false).EndContext();
        }
    }

    public interface IConfiguredService : IService
    {
    }

    public interface IOtherService : IService
    {
    }

    /// <summary>
    /// Init copies the value out of the store and Validate judges only that copy. Init must
    /// therefore come first: validated before it, the definition would report a missing appid even
    /// with a filled section.
    /// </summary>
    private sealed class AppContextDef : ISubContextDef
    {
        public const string Section = "ctx/configured";
        public const string AppIdKey = "appid";

        public string? AppId { get; private set; }

        /// <summary>
        /// A missing section, a missing key and a value that is not a string all become null here,
        /// so Validate reports them alike as missing.
        /// </summary>
        public void Init() => AppId = Velmora.Framework.Core.Context.Context.GetInstance().GetData(Section, AppIdKey) as string;

        public bool Validate(out string message)
        {
            message = string.IsNullOrEmpty(AppId) ? "appid is missing" : string.Empty;
            return !string.IsNullOrEmpty(AppId);
        }
    }

    /// <summary>
    /// Remembers the appid as it was when Awake ran, which lets a test see whether the definition
    /// had been filled by then.
    /// </summary>
    private sealed class ConfiguredService : AbstractService, IConfiguredService
    {
        private readonly AppContextDef _def;

        public ConfiguredService()
            : this(new AppContextDef())
        {
        }

        /// <summary>
        /// The private constructor exists so that one definition object goes both to the base class
        /// and into the field. With two objects, the base would validate one while Awake read
        /// another that was never filled.
        /// </summary>
        private ConfiguredService(AppContextDef def)
            : base(def)
        {
            _def = def;
        }

        public string? AppIdSeenAtAwake { get; private set; }

        public void Awake() => AppIdSeenAtAwake = _def.AppId;

        public void Start()
        {
        }

        public void Destroy()
        {
        }
    }

    /// <summary>
    /// Passes no section definition to its base, so it has nothing to validate and can load beside
    /// a service that fails.
    /// </summary>
    private sealed class OtherService : AbstractService, IOtherService
    {
        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }
    }
}

/*
 * Tests the desktop replacements for device plug-ins: the store that keeps an Android id and an
 * app-set id in one file per data folder, the app-set load that runs over several frames, and the
 * engine analytics switches. Tests of the store alone work in a TempFolder; those that need frames
 * or a current data folder start a TestHost. The plug-ins are reached through static members, so
 * PlatformStandIns.Reset runs before and after each test. ForgetForTests is used inside a test to
 * make the store go back to its file.
 */
using Tumbra.DevicePlugins;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.DevicePlugins;

/// <summary>The desktop's identifier plug-ins: random ids per data folder, kept on disk, and an app-set load that always ends.</summary>
public sealed class DeviceIdentifierStandInTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so it is already listening during the first reset.
    /// </summary>
    private readonly LogCapture _log = new();

    public DeviceIdentifierStandInTests() => PlatformStandIns.Reset();

    public void Dispose()
    {
        PlatformStandIns.Reset();
        _log.Dispose();
    }

    [Fact]
    public void Each_data_folder_gets_its_own_random_ids_which_later_runs_read_back()
    {
        using var one = new TempFolder();
        using var other = new TempFolder();

        var first = DeviceIdentityStore.For(one.Path);
        // Without this, the second For could answer from memory and would prove nothing about the
        // file.
        DeviceIdentityStore.ForgetForTests();
        var again = DeviceIdentityStore.For(one.Path);
        var fresh = DeviceIdentityStore.For(other.Path);

        Assert.Equal(first, again);
        Assert.True(DeviceIdentityStore.IsAndroidIdForm(first.AndroidId));
        Assert.True(DeviceIdentityStore.IsAppSetIdForm(first.AppSetId));
        Assert.NotEqual(first.AndroidId, fresh.AndroidId);
        Assert.NotEqual(first.AppSetId, fresh.AppSetId);
        // No temporary file may be left beside the identity file once the ids are saved.
        Assert.False(File.Exists(one.File(DeviceIdentityStore.FileName + ".tmp")));

        // The utility plug-in and the secure settings give the same id; the advertising client limits tracking.
        using var host = new TestHost(one.Path);
        Assert.Equal(first.AndroidId, AndroidPlugins.Utilities.GetAndroidID());
        Assert.Equal(first.AndroidId, AndroidPlugins.SecureSettings.GetString("android_id"));
        Assert.Null(AndroidPlugins.SecureSettings.GetString("bluetooth_name"));
        Assert.Equal(new AdvertisingIdInfo("00000000-0000-0000-0000-000000000000", true), AndroidPlugins.AdvertisingIdClient.GetAdvertisingIdInfo());
    }

    /// <summary>
    /// The flags say which id in the text must survive. Upper-case hex does not have the Android id
    /// form, so the third case keeps only the app-set id. The number 42 and the missing appSetId
    /// each cost only that id, while text that is not a JSON object costs both.
    /// </summary>
    [Theory]
    [InlineData("not json at all", false, false)]
    [InlineData("[1, 2]", false, false)]
    [InlineData("{\"androidId\":\"0123456789ABCDEF\",\"appSetId\":\"d50f86ee-31f8-4b13-8ce1-73a70ece2202\"}", false, true)]
    [InlineData("{\"androidId\":\"0123456789abcdef\",\"appSetId\":42}", true, false)]
    [InlineData("{\"androidId\":\"0123456789abcdef\"}", true, false)]
    public void A_file_this_program_could_not_have_written_is_kept_aside_and_its_unusable_ids_made_afresh(string text, bool keepsAndroidId, bool keepsAppSetId)
    {
        using var folder = new TempFolder();
        var path = folder.File(DeviceIdentityStore.FileName);
        File.WriteAllText(path, text);

        var ids = DeviceIdentityStore.For(folder.Path);

        Assert.Equal(text, File.ReadAllText(path + ".bad"));
        Assert.True(_log.Contains(LogChannel.Error, "does not hold identifiers this program writes"));
        Assert.Equal(keepsAndroidId, ids.AndroidId == "0123456789abcdef");
        Assert.Equal(keepsAppSetId, ids.AppSetId == "d50f86ee-31f8-4b13-8ce1-73a70ece2202");
        Assert.True(DeviceIdentityStore.IsAndroidIdForm(ids.AndroidId) && DeviceIdentityStore.IsAppSetIdForm(ids.AppSetId));
        // Reading again after forgetting shows that the replacement ids were written to disk and
        // not just returned.
        DeviceIdentityStore.ForgetForTests();
        Assert.Equal(ids, DeviceIdentityStore.For(folder.Path));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_ids_fails_the_call_and_nothing_is_remembered()
    {
        using var folder = new TempFolder();
        var path = folder.File(DeviceIdentityStore.FileName);
        // A directory at the file's own path makes the ids impossible to store. Once it is removed
        // the same folder works, which shows that the failed attempt was not remembered.
        Directory.CreateDirectory(path);

        Assert.Throws<IOException>(() => DeviceIdentityStore.For(folder.Path));

        Directory.Delete(path);
        Assert.True(DeviceIdentityStore.IsAndroidIdForm(DeviceIdentityStore.For(folder.Path).AndroidId));
    }

    [Fact]
    public void The_app_set_id_loads_a_few_frames_after_the_preload_with_developer_scope()
    {
        var plugin = AndroidPlugins.AppSetId;

        // Asked before any engine runs, the load starts with the first one.
        plugin.PreLoad();
        Assert.False(plugin.IsLoaded());
        using var host = new TestHost();
        Assert.False(plugin.IsLoaded() || plugin.IsFailed());
        // Until the load has ended, the plug-in reports scope 0 and a null id.
        Assert.Equal((0, null), (plugin.GetScope(), plugin.GetId()));
        // Stops one frame short, so the single Step after it must be the one that completes the
        // load.
        host.StepFrames(DesktopAppSetIdPlugin.LoadFrames - 1);
        Assert.False(plugin.IsLoaded());
        host.Step();

        Assert.True(plugin.IsLoaded());
        Assert.False(plugin.IsFailed());
        Assert.Equal(2, plugin.GetScope());
        Assert.Equal(DeviceIdentityStore.For(host.DataFolder).AppSetId, plugin.GetId());

        // A second preload leaves the loaded id alone; the next engine on another folder loads that folder's id.
        plugin.PreLoad();
        Assert.True(plugin.IsLoaded());
        using var next = new TestHost();
        // The new engine alone drops the loaded state, before anything is preloaded again.
        Assert.False(plugin.IsLoaded());
        plugin.PreLoad();
        next.StepFrames(DesktopAppSetIdPlugin.LoadFrames);
        Assert.Equal(DeviceIdentityStore.For(next.DataFolder).AppSetId, plugin.GetId());
    }

    [Fact]
    public void The_app_set_load_ends_failed_when_the_folder_cannot_give_an_id()
    {
        using var host = new TestHost();
        // Blocks the identity file with a directory, so the store cannot give an id during the
        // load. The plug-in has to turn that into a logged failure instead of letting it escape
        // into the frame.
        Directory.CreateDirectory(Path.Combine(host.DataFolder, DeviceIdentityStore.FileName));
        var plugin = AndroidPlugins.AppSetId;

        plugin.PreLoad();
        host.StepFrames(DesktopAppSetIdPlugin.LoadFrames);

        Assert.True(plugin.IsFailed());
        Assert.False(plugin.IsLoaded());
        Assert.Null(plugin.GetId());
        Assert.True(_log.Contains(LogChannel.Error, "[Device] the app-set id could not be loaded"));
    }

    [Fact]
    public void The_engine_analytics_log_every_change()
    {
        EngineAnalytics.InitializeOnStartup = false;
        EngineAnalytics.PerformanceReportingEnabled = false;
        EngineAnalytics.ResumeInitialization();
        // The repeated call is there for its different log line, "(already started)".
        EngineAnalytics.ResumeInitialization();

        Assert.Equal(
        [
            "[Engine analytics] initialize on start-up: off",
            "[Engine analytics] performance reporting enabled: off",
            "[Engine analytics] initialization resumed",
            "[Engine analytics] initialization resumed (already started)",
        ], _log.Messages(LogChannel.Log).Where(m => m.StartsWith("[Engine analytics]", StringComparison.Ordinal)).ToArray());
        Assert.True(EngineAnalytics.IsInitialized);
    }
}

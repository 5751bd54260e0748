using System.Diagnostics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string StoreFile => _dir.File(PreferenceStore.DefaultFileName);

    [Fact]
    public void ValuesRoundTripThroughANewStoreInstance()
    {
        var store = new PreferenceStore(StoreFile);
        store.SetInt("i", -42);
        store.SetFloat("f", 0.1f);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("s", "héllo \"quoted\"\n");
        store.SetString("empty", string.Empty);
        store.Save();

        var reopened = new PreferenceStore(StoreFile);
        Assert.Equal(-42, reopened.GetInt("i"));
        Assert.Equal(0.1f, reopened.GetFloat("f"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("inf"));
        Assert.Equal("héllo \"quoted\"\n", reopened.GetString("s"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal(new[] { "i", "f", "nan", "inf", "s", "empty" }, reopened.Keys);
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void ReadingAKeyAsAnotherTypeGivesTheDefault(string stored)
    {
        var store = new PreferenceStore(StoreFile);
        switch (stored)
        {
            case "int": store.SetInt("k", 5); break;
            case "float": store.SetFloat("k", 5f); break;
            default: store.SetString("k", "5"); break;
        }

        Assert.Equal(stored == "int" ? 5 : -1, store.GetInt("k", -1));
        Assert.Equal(stored == "float" ? 5f : -1f, store.GetFloat("k", -1f));
        Assert.Equal(stored == "string" ? "5" : "d", store.GetString("k", "d"));
    }

    [Fact]
    public void DeletedKeysStayDeletedAfterASave()
    {
        var store = new PreferenceStore(StoreFile);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        store.DeleteKey("a");
        store.Save();
        var reopened = new PreferenceStore(StoreFile);
        Assert.False(reopened.HasKey("a"));
        reopened.DeleteAll();
        reopened.Save();
        Assert.Empty(new PreferenceStore(StoreFile).Keys);
    }

    [Fact]
    public void AValueSetWithoutASaveSurvivesANormalQuit()
    {
        using (var host = new TestHost(_dir.Path))
        {
            host.Step();
            host.Runtime.Preferences.SetString("unsaved", "kept");
            host.Host.Quit();
        }

        Assert.Equal("kept", new PreferenceStore(StoreFile).GetString("unsaved"));
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("{\"format\":1,\"entries\":{\"k\":\"a\"}}")]
    [InlineData("[{\"format\":1}]")]
    [InlineData("{\"format\":99,\"entries\":[]}")]
    [InlineData("")]
    public void ACorruptFileIsLoggedKeptAsideAndReplacedByAnEmptyStore(string content)
    {
        File.WriteAllText(StoreFile, content);
        using var logs = new LogCapture();

        var store = new PreferenceStore(StoreFile);

        Assert.Empty(store.Keys);
        Assert.True(logs.Contains(LogChannel.Error, "is corrupt"));
        var aside = Directory.GetFiles(_dir.Path, PreferenceStore.DefaultFileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, new PreferenceStore(StoreFile).GetInt("fresh"));
    }

    // Each file holds the good entries "a" (int 1) and "s" (string "x") around one entry the store never writes.
    [Theory]
    [InlineData("{\"k\":\"bad\",\"t\":\"int\",\"v\":\"seven\"}", "bad")]
    [InlineData("{\"k\":\"bad\",\"t\":\"int\",\"v\":1.5}", "bad")]
    [InlineData("{\"k\":\"bad\",\"t\":\"int\",\"v\":99999999999}", "bad")]
    [InlineData("{\"k\":\"bad\",\"t\":\"float\",\"v\":1e300}", "bad")]
    [InlineData("{\"k\":\"bad\",\"t\":\"float\",\"v\":\"many\"}", "bad")]
    [InlineData("{\"k\":\"bad\",\"t\":\"string\",\"v\":[1]}", "bad")]
    [InlineData("{\"k\":\"bad\",\"t\":\"bogus\",\"v\":1}", "bad")]
    [InlineData("{\"k\":\"bad\",\"v\":1}", "bad")]
    [InlineData("{\"k\":\"bad\",\"t\":\"int\"}", "bad")]
    [InlineData("{\"t\":\"int\",\"v\":1}", "")]
    [InlineData("{\"k\":5,\"t\":\"int\",\"v\":1}", "")]
    [InlineData("\"just text\"", "")]
    [InlineData("null", "")]
    public void OneBadEntryIsLoggedWithItsKeyAndDroppedWhileTheOthersLoad(string bad, string key)
    {
        File.WriteAllText(StoreFile, "{\"format\":1,\"entries\":[{\"k\":\"a\",\"t\":\"int\",\"v\":1}," + bad + ",{\"k\":\"s\",\"t\":\"string\",\"v\":\"x\"}]}");
        using var logs = new LogCapture();

        var store = new PreferenceStore(StoreFile);

        Assert.Equal(new[] { "a", "s" }, store.Keys);
        Assert.Equal((1, "x"), (store.GetInt("a"), store.GetString("s")));
        var error = Assert.Single(logs.Messages(LogChannel.Error));
        Assert.Contains("entry 1", error, StringComparison.Ordinal);
        Assert.Contains("key '" + key + "'", error, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void AByteOrderMarkBeforeTheJsonIsAccepted()
    {
        var json = "{\"format\":1,\"entries\":[{\"k\":\"a\",\"t\":\"int\",\"v\":7}]}"u8.ToArray();
        File.WriteAllBytes(StoreFile, [0xEF, 0xBB, 0xBF, .. json]);
        using var logs = new LogCapture();

        Assert.Equal(7, new PreferenceStore(StoreFile).GetInt("a"));
        Assert.DoesNotContain(logs.Entries, e => e.Channel >= LogChannel.Error);
    }

    [Fact]
    public void ATextTooLongToWriteIsRefusedWhereItIsSetTheOldValueKeptAndTheSaveStillWrites()
    {
        var store = new PreferenceStore(StoreFile);
        store.SetString("big", "old");
        store.SetInt("n", 1);
        using var logs = new LogCapture();

        Assert.False(store.SetString("big", new string('x', PreferenceStore.MaxStringLength + 1)));
        Assert.True(store.SetString("edge", new string('y', 1000)));
        store.SetInt("n", 2);
        store.Save();

        Assert.True(logs.Contains(LogChannel.Error, "'big'"));
        Assert.Equal("old", store.GetString("big"));
        var reopened = new PreferenceStore(StoreFile);
        Assert.Equal(("old", 2), (reopened.GetString("big"), reopened.GetInt("n")));
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsLoggedAndSavingFailsWithoutThrowing()
    {
        Directory.CreateDirectory(StoreFile);
        using var logs = new LogCapture();

        var store = new PreferenceStore(StoreFile);
        store.SetInt("a", 1);
        store.Save();

        Assert.True(logs.Contains(LogChannel.Error, "is a folder"));
        Assert.True(logs.Contains(LogChannel.Error, "saving"));
        Assert.Equal(1, store.GetInt("a"));
        Assert.True(Directory.Exists(StoreFile));
        Assert.False(File.Exists(StoreFile + ".tmp"));
    }

    [Fact]
    public void OnlyTheNewestFewCopiesOfUnreadableFilesAreKept()
    {
        for (var i = 0; i < PreferenceStore.KeptCorruptCopies + 3; i++)
        {
            File.WriteAllText(StoreFile, "broken " + i);
            _ = new PreferenceStore(StoreFile);
            Thread.Sleep(2);
        }

        var aside = Directory.GetFiles(_dir.Path, PreferenceStore.DefaultFileName + ".corrupt-*").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(PreferenceStore.KeptCorruptCopies, aside.Length);
        Assert.Equal("broken " + (PreferenceStore.KeptCorruptCopies + 2), File.ReadAllText(aside[^1]));
    }

    [Fact]
    public void SavesHeldBackByAScopeLandAsOneWriteWhenItEnds()
    {
        var store = new PreferenceStore(StoreFile);
        store.SetString("save", "game");
        store.Save();
        var before = store.SaveCount;

        using (store.DeferSaves())
        {
            store.SetString("save", "last call");
            store.Save();
            store.DeleteKey("save");
            store.Save();
            Assert.Equal(before, store.SaveCount);
            Assert.Equal("game", new PreferenceStore(StoreFile).GetString("save"));
        }

        Assert.Equal(before + 1, store.SaveCount);
        Assert.False(new PreferenceStore(StoreFile).HasKey("save"));
    }

    [Fact]
    public void AKilledWriterAlwaysLeavesAWholeGeneration()
    {
        var writerDll = Path.Combine(AppContext.BaseDirectory, "Tumbra.PrefsWriter.dll");
        Assert.True(File.Exists(writerDll), "the writer tool is built beside the tests");
        var random = new Random(20261227);
        var lastGeneration = 0;

        for (var round = 0; round < 6; round++)
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet", [writerDll, StoreFile])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(5, 120));
            child.Kill();
            child.WaitForExit();

            using var logs = new LogCapture();
            var store = new PreferenceStore(StoreFile);
            Assert.DoesNotContain(logs.Entries, e => e.Channel == LogChannel.Error);
            var generation = store.GetInt("generation");
            Assert.True(generation >= 1, $"round {round}: a whole store was kept");
            for (var k = 0; k < Tumbra.PrefsWriter.Program.Keys; k++)
            {
                Assert.Equal(generation, store.GetInt("int" + k));
                Assert.StartsWith(generation + "x", store.GetString("text" + k));
            }

            Assert.False(File.Exists(StoreFile + ".tmp"), "a torn temporary file is cleared on load");
            lastGeneration = generation;
        }

        Assert.True(lastGeneration >= 1);
    }
}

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
    [InlineData("{\"format\":1,\"entries\":[{\"k\":\"a\",\"t\":\"bogus\",\"v\":1}]}")]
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

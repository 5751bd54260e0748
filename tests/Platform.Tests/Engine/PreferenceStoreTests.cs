/*
 * Checks how the preference store keeps typed values in a JSON file and what it does when that
 * file is damaged, blocked or cut short. Most tests write through one PreferenceStore and open a
 * second on the same path, so that the result comes from the disk and not from memory. Others
 * plant a broken file first and read the log and the copies set aside. The longest test starts a
 * separate writer process and kills it during saves, using WriterProgress, a counter in a
 * memory-mapped file, to learn how far the writer had come.
 */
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
        // JSON has no number for NaN or the infinities, so these two check that the store has a
        // way of its own to write and read them.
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
        // Keys come back in the order in which they were first set, also after a reload.
        Assert.Equal(new[] { "i", "f", "nan", "inf", "s", "empty" }, reopened.Keys);
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void ReadingAKeyAsAnotherTypeGivesTheDefault(string stored)
    {
        var store = new PreferenceStore(StoreFile);
        // The stored value is a five in each case and the defaults differ from it, so a getter
        // that converted between types, such as reading the text "5" as 5, would be caught.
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
        // The key is already on disk from the first save, so the second save has to take it out of
        // the file, not merely leave it unwritten.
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
        // The host uses the test's folder as its data folder, so its preferences live in
        // StoreFile. The inner block ends the host before the file is read again.
        using (var host = new TestHost(_dir.Path))
        {
            host.Step();
            host.Runtime.Preferences.SetString("unsaved", "kept");
            host.Host.Quit();
        }

        Assert.Equal("kept", new PreferenceStore(StoreFile).GetString("unsaved"));
    }

    [Fact]
    public void AfterDroppingWritesNothingSetOrSavedReachesTheDiskNotEvenAtQuitAndOneWarningNamesNoValue()
    {
        using var logs = new LogCapture();
        using (var host = new TestHost(_dir.Path))
        {
            host.Step();
            var store = host.Runtime.Preferences;
            store.SetInt("kept", 1);
            store.Save();
            store.DeleteAll();
            // From here on the file holds an empty store, so a key found at the end could only
            // come from a write made after the drop.
            store.Save();
            store.DropLaterWrites();

            store.SetInt("kept", 2);
            store.SetFloat("f", 1.5f);
            Assert.False(store.SetString("s", "secret-value"));
            // The end of a deferring scope is a second way for a save to reach the disk, so it is
            // tried as well as a direct Save. Quitting the host below is the third.
            using (store.DeferSaves())
            {
                store.SetInt("deferred", 3);
                store.Save();
            }

            store.Save();
            Assert.Empty(store.Keys);
            host.Host.Quit();
        }

        Assert.Empty(new PreferenceStore(StoreFile).Keys);
        // Several sets and saves were dropped, yet only one warning may appear.
        var warning = Assert.Single(logs.Messages(LogChannel.Warning));
        Assert.Contains("dropped", warning, StringComparison.Ordinal);
        // Looks through the log for the refused value and for the key "kept"; neither may be
        // mentioned.
        Assert.DoesNotContain(logs.Entries, e => e.Message.Contains("secret-value", StringComparison.Ordinal) || e.Message.Contains("kept", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("{\"format\":1,\"entries\":{\"k\":\"a\"}}")]
    [InlineData("[{\"format\":1}]")]
    [InlineData("{\"format\":99,\"entries\":[]}")]
    [InlineData("")]
    public void ACorruptFileIsLoggedKeptAsideAndReplacedByAnEmptyStore(string content)
    {
        // The cases are broken JSON, entries given as an object, an array at the root, a format
        // number that is not accepted, and an empty file. In each of them the whole file is
        // unusable, unlike a single bad entry.
        File.WriteAllText(StoreFile, content);
        using var logs = new LogCapture();

        var store = new PreferenceStore(StoreFile);

        Assert.Empty(store.Keys);
        Assert.True(logs.Contains(LogChannel.Error, "is corrupt"));
        var aside = Directory.GetFiles(_dir.Path, PreferenceStore.DefaultFileName + ".corrupt-*");
        Assert.Single(aside);
        // The copy set aside must match the rejected file exactly, so that its data can still be
        // looked at after the store starts afresh.
        Assert.Equal(content, File.ReadAllText(aside[0]));

        // The path must be free for writing again once the bad file has been set aside.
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
        // The bad entry sits between two good ones. Counting from 0 it is number 1, which is the
        // "entry 1" the log must name.
        File.WriteAllText(StoreFile, "{\"format\":1,\"entries\":[{\"k\":\"a\",\"t\":\"int\",\"v\":1}," + bad + ",{\"k\":\"s\",\"t\":\"string\",\"v\":\"x\"}]}");
        using var logs = new LogCapture();

        var store = new PreferenceStore(StoreFile);

        Assert.Equal(new[] { "a", "s" }, store.Keys);
        Assert.Equal((1, "x"), (store.GetInt("a"), store.GetString("s")));
        var error = Assert.Single(logs.Messages(LogChannel.Error));
        Assert.Contains("entry 1", error, StringComparison.Ordinal);
        // When the entry has no usable key, as with a missing "k", a number for "k" or a bare
        // null, the logged key is empty.
        Assert.Contains("key '" + key + "'", error, StringComparison.Ordinal);
        // One bad entry does not make the whole file corrupt, so no copy is set aside.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void AByteOrderMarkBeforeTheJsonIsAccepted()
    {
        var json = "{\"format\":1,\"entries\":[{\"k\":\"a\",\"t\":\"int\",\"v\":7}]}"u8.ToArray();
        // The u8 literal carries no mark of its own, so the three bytes of the UTF-8 byte order
        // mark are put in front by hand.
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

        // The refusal comes from SetString itself. An overlong text that got in would only surface
        // at Save, where the other changes could be lost with it.
        Assert.False(store.SetString("big", new string('x', PreferenceStore.MaxStringLength + 1)));
        Assert.True(store.SetString("edge", new string('y', 1000)));
        // Changed after the refusal, so finding 2 on disk proves that the later save went through.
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
        // A folder at the store's own path blocks both reading and replacing the file.
        Directory.CreateDirectory(StoreFile);
        using var logs = new LogCapture();

        var store = new PreferenceStore(StoreFile);
        store.SetInt("a", 1);
        store.Save();

        Assert.True(logs.Contains(LogChannel.Error, "is a folder"));
        Assert.True(logs.Contains(LogChannel.Error, "saving"));
        // The failed save loses nothing in memory: the value can still be read from the same
        // store.
        Assert.Equal(1, store.GetInt("a"));
        Assert.True(Directory.Exists(StoreFile));
        // The save goes through a temporary file beside the target, which must not stay behind
        // when the save fails.
        Assert.False(File.Exists(StoreFile + ".tmp"));
    }

    [Fact]
    public void OnlyTheNewestFewCopiesOfUnreadableFilesAreKept()
    {
        // Makes three more bad files than may be kept. Each constructor call sets the current file
        // aside, which lets the next round write a new one.
        for (var i = 0; i < PreferenceStore.KeptCorruptCopies + 3; i++)
        {
            File.WriteAllText(StoreFile, "broken " + i);
            _ = new PreferenceStore(StoreFile);
            // Spaces the copies out in time, since the sort below counts on a later copy having a
            // greater name.
            Thread.Sleep(2);
        }

        var aside = Directory.GetFiles(_dir.Path, PreferenceStore.DefaultFileName + ".corrupt-*").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(PreferenceStore.KeptCorruptCopies, aside.Length);
        // The loop's last index is KeptCorruptCopies + 2, so the newest content must be in the
        // last copy.
        Assert.Equal("broken " + (PreferenceStore.KeptCorruptCopies + 2), File.ReadAllText(aside[^1]));
    }

    [Fact]
    public void SavesHeldBackByAScopeLandAsOneWriteWhenItEnds()
    {
        var store = new PreferenceStore(StoreFile);
        store.SetString("save", "game");
        store.Save();
        var before = store.SaveCount;

        // While the scope is open Save writes nothing: SaveCount stands still, and a second store
        // on the same file still reads "game".
        using (store.DeferSaves())
        {
            store.SetString("save", "last call");
            store.Save();
            store.DeleteKey("save");
            store.Save();
            Assert.Equal(before, store.SaveCount);
            Assert.Equal("game", new PreferenceStore(StoreFile).GetString("save"));
        }

        // Two held-back saves become one write, and it holds the final state, in which the key is
        // gone.
        Assert.Equal(before + 1, store.SaveCount);
        Assert.False(new PreferenceStore(StoreFile).HasKey("save"));
    }

    // The writer saves generation after generation and marks in a shared counter when each save begins and ends.
    // Each round times one save, then kills the writer at a point swept across the next one, from its first moments
    // to its last. The counter left behind says whether the kill landed inside the save. A torn write is open for
    // only a part of a save, so many kills must land inside one, and every reload must be one whole generation:
    // the one being saved or the one before it.
    [Fact]
    public void AKilledWriterAlwaysLeavesAWholeGeneration()
    {
        // The loop ends as soon as 60 kills have hit a save; the limit of 90 rounds leaves room
        // for 30 that miss.
        const int killsInsideASave = 60;
        const int maxRounds = 90;
        var writerDll = Path.Combine(AppContext.BaseDirectory, "Tumbra.PrefsWriter.dll");
        Assert.True(File.Exists(writerDll), "the writer tool is built beside the tests");
        using var progress = new WriterProgress(_dir.File("progress"));
        var interrupted = 0;
        var lastGeneration = 0;

        for (var round = 0; round < maxRounds && interrupted < killsInsideASave; round++)
        {
            // Must come before the writer starts. Otherwise the last round's counter could satisfy
            // the first wait before the new process has saved anything.
            progress.Reset();
            using var child = Process.Start(new ProcessStartInfo("dotnet", [writerDll, StoreFile, progress.Path]) { UseShellExecute = false })!;
            try
            {
                // An even value above zero means that a save has finished, so the store has moved
                // on in this round before the kill.
                progress.WaitFor(c => c > 0 && c % 2 == 0, child, "the first save of round " + round);
                var saveTime = progress.TimeOneSave(child);
                progress.WaitFor(c => c % 2 == 1, child, "a save to begin");
                // Picks the point in the save at which to kill: round 0 gives 0.5 / 60, about 0.8
                // %, round 1 gives 37.5 / 60 = 62.5 % and round 2 gives 14.5 / 60, about 24 %. As
                // 37 and 60 share no factor, 60 rounds in a row visit each of the 60 slots once.
                var share = ((round * 37) % killsInsideASave + 0.5) / killsInsideASave;
                var until = Stopwatch.GetTimestamp() + (long)(saveTime * share);
                // Spins instead of sleeping, because a sleep is too coarse to hit a chosen point
                // within a short save.
                while (Stopwatch.GetTimestamp() < until)
                {
                }
            }
            finally
            {
                // Also runs when a wait above fails, so no writer is left running. Waiting for the
                // exit makes sure that neither the file nor the counter changes while they are
                // examined.
                child.Kill();
                child.WaitForExit();
            }

            var counter = progress.Read();
            var inSave = counter % 2 == 1;
            // Turns the counter into a generation by integer division. A counter of 7 is odd, so
            // generation 4 was being saved; a counter of 8 gives 9 / 2 = 4, meaning that
            // generation 4 was finished.
            var saving = (int)((counter + 1) / 2);
            interrupted += inSave ? 1 : 0;

            // Starts capturing before the store is opened, because errors in the file are logged
            // by the constructor.
            using var logs = new LogCapture();
            var store = new PreferenceStore(StoreFile);
            var error = logs.Messages(LogChannel.Error).FirstOrDefault();
            Assert.True(error == null, $"round {round}, killed {(inSave ? "inside" : "outside")} a save: {error}");
            var generation = store.GetInt("generation");
            var expected = inSave ? $"{saving - 1} or {saving}" : saving.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A kill inside the save of generation 4 may leave 4 or 3 on disk, depending on
            // whether the new file was already in place. Outside a save only the finished
            // generation will do.
            Assert.True(generation == saving || (inSave && generation == saving - 1), $"round {round}: generation {generation} on disk, {expected} expected");
            // The writer puts the generation into each of these keys, so a file mixed from two
            // saves shows up as a value that disagrees with "generation".
            for (var k = 0; k < Tumbra.PrefsWriter.Program.Keys; k++)
            {
                Assert.Equal(generation, store.GetInt("int" + k));
                Assert.StartsWith(generation + "x", store.GetString("text" + k));
            }

            Assert.False(File.Exists(StoreFile + ".tmp"), "a torn temporary file is cleared on load");
            // Each round waits for at least one finished save, so an equal or smaller generation
            // would mean that a completed save was lost.
            Assert.True(generation > lastGeneration, $"round {round}: the store moved on from generation {lastGeneration}");
            lastGeneration = generation;
        }

        // Keeps the test from passing on kills that all fell between saves, which would prove
        // nothing about torn writes.
        Assert.True(interrupted >= killsInsideASave, $"only {interrupted} kills landed inside a save");
    }

    /// <summary>The writer's shared progress counter: 2g - 1 while generation g is saved, 2g after.</summary>
    private sealed class WriterProgress : IDisposable
    {
        /// <summary>
        /// Upper limit for one wait, so that a stuck writer fails the test instead of hanging it.
        /// </summary>
        private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);
        private readonly System.IO.MemoryMappedFiles.MemoryMappedFile _map;
        private readonly System.IO.MemoryMappedFiles.MemoryMappedViewAccessor _view;

        public WriterProgress(string path)
        {
            Path = path;
            // The map is backed by a file and has no name: the writer gets the path as an argument
            // and maps the same file. The counter therefore outlives the killed process.
            _map = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(path, FileMode.Create, null, Tumbra.PrefsWriter.Program.ProgressBytes);
            _view = _map.CreateViewAccessor(0, Tumbra.PrefsWriter.Program.ProgressBytes);
        }

        public string Path { get; }

        public long Read() => _view.ReadInt64(0);

        public void Reset() => _view.Write(0, 0L);

        /// <summary>Spins until the counter satisfies <paramref name="done"/>; fails when the writer died or took too long.</summary>
        public long WaitFor(Func<long, bool> done, Process child, string what)
        {
            // Converts the limit to Stopwatch ticks, whose length depends on the machine's
            // Frequency.
            var deadline = Stopwatch.GetTimestamp() + (long)(Patience.TotalSeconds * Stopwatch.Frequency);
            while (true)
            {
                // The counter is looked at before the process, so a value that already satisfies
                // the condition counts even if the writer has just ended.
                var c = Read();
                if (done(c))
                {
                    return c;
                }

                if (child.HasExited || Stopwatch.GetTimestamp() > deadline)
                {
                    // Assert.Fail throws, and that is what leaves the endless loop on this path.
                    Assert.Fail((child.HasExited ? "the writer ended" : "waited too long") + " while waiting for " + what);
                }
            }
        }

        /// <summary>Stopwatch ticks from the start of the next save to its end.</summary>
        public long TimeOneSave(Process child)
        {
            var begun = WaitFor(c => c % 2 == 1, child, "a save to begin");
            var start = Stopwatch.GetTimestamp();
            // Waits for any change, not for an even value. If the writer moves from 7 through 8 to
            // 9 between two reads, the 8 is missed, but the wait still ends.
            WaitFor(c => c != begun, child, "a save to end");
            return Stopwatch.GetTimestamp() - start;
        }

        public void Dispose()
        {
            // The view is a window onto the map, so it is released first.
            _view.Dispose();
            _map.Dispose();
        }
    }
}

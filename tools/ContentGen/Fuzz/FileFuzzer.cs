/*
 * Feeds damaged copies of valid data to the game's loaders and records broken promises in a
 * FuzzReport. Run picks a routine by format name; each routine prepares valid input, lets
 * JsonMutator damage it once per case number, loads the result and compares the number of logged
 * error lines before and after. A refusal has to raise that number, except for an empty saved
 * game, and an accepted save or level must also pass a fault check. ErrorCount supplies the number
 * by listening to the engine log, and TempDir holds the files of a run.
 */
using System.Globalization;
using System.Text;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;

namespace Tumbra.ContentGen.Fuzz;

/// <summary>
/// Runs damaged saved games, preference files and level files through the game's own loaders: nothing may throw,
/// every refusal is logged, and data beside the damaged input stays.
/// </summary>
/// <remarks>Each run makes its own headless runtime over a temporary folder; the service locator is process-wide, so one run at a time.</remarks>
public static class FileFuzzer
{
    /// <summary>The formats, by the names the command takes.</summary>
    public static readonly string[] Formats = ["savegames", "preferences", "levels"];

    /// <summary>
    /// FuzzCommand checks names against Formats before it calls this, so a new format needs both an
    /// entry there and an arm here.
    /// </summary>
    public static FuzzReport Run(string format, int seed, int cases, string resourcesPath) => format switch
    {
        "savegames" => SavedGames(seed, cases, resourcesPath),
        "preferences" => PreferenceFiles(seed, cases, resourcesPath),
        "levels" => LevelFiles(seed, cases, resourcesPath),
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "no such format"),
    };

    /// <summary>A saved NORMAL game as the game writes it: four segments' worth of pieces and the target.</summary>
    public static string ValidSavedGame(EndlessType type = EndlessType.NORMAL)
    {
        // Only the SPEED type gets remaining time and the speed flag, so the state agrees with the
        // type it names.
        var data = new GameSaveData
        {
            gameState = new GameStateData
            {
                score = 12, gameIndex = 3, duration = 20.5f, distance = 12, blocksDestroyed = 5, blocksDestroyedBeforeLastCall = 5,
                numberOfLoadedLevels = 5, type = type, lastCheckpointID = 1, remainingTime = type == EndlessType.SPEED ? 9.5f : 0f,
                isSpeedModeActive = type == EndlessType.SPEED,
            },
        };
        // Pieces cycle through five columns while y falls by 0.9 each: piece 13 lies at x = 3 - 2
        // = 1 and y = 3.5 - 11.7 = -8.2, turned by 481 % 360 = 121 degrees. The modulo on pieceID
        // keeps it below PieceShapes.Count.
        for (var i = 0; i < 14; i++)
        {
            data.piecesData.Add(new PieceData
            {
                pieceID = i % PieceShapes.Count,
                pieceType = PieceType.PIECE,
                position = new CustomVector3((i % 5) - 2f, 3.5f - (i * 0.9f), 0f),
                scale = i % PieceShapes.Count == 0 ? new CustomVector3(2.84375f, 0.84375f, 1f) : new CustomVector3(1f, 1f, 1f),
                eulerAngles = new CustomVector3(0f, 0f, (i * 37) % 360),
                color = new CustomVector3(0.2f + (i * 0.03f), 0.5f, 0.7f),
                velocity = new CustomVector3(0.1f * i, -0.2f, 0f),
                angularVelocity = i,
            });
        }

        data.piecesData.Add(new PieceData
        {
            pieceID = 0, pieceType = PieceType.OBJECTIVE, position = new CustomVector3(0.2f, 4.6f, 0f),
            scale = new CustomVector3(1f, 1f, 1f), eulerAngles = new CustomVector3(0f, 0f, 3f), velocity = new CustomVector3(0f, 0f, 0f),
        });
        return Velmora.Tumbra.Util.Json.Serialize(data);
    }

    private static FuzzReport SavedGames(int seed, int cases, string resourcesPath)
    {
        var report = new FuzzReport("saved games");
        // Using declarations are disposed in reverse order: the counter unsubscribes, the host is
        // disposed, and only then is the folder it was given deleted. Keep the folder declared
        // first.
        using var folder = new TempDir();
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = folder.Path, ResourcesPath = resourcesPath, LogToFile = false });
        using var errors = new ErrorCount();
        // The locator is destroyed before this run registers its own two services and again in the
        // finally block, which also runs on the early return below.
        ServiceLocator.Instance.Destroy();
        var db = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        var saves = new SaveGameManager();
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), db),
            new KeyValuePair<Type, IService>(typeof(SaveGameManager), saves),
        ]);
        try
        {
            var valid = ValidSavedGame();
            var hard = ValidSavedGame(EndlessType.HARD);
            db.SetString(GameConfig.SAVE_GAME_KEY, valid, false);
            // Baseline: if even the undamaged save were refused, later refusals would say nothing
            // about the damage. The run then ends with no cases and one failure, under index -1
            // because it belongs to no case.
            if (saves.LoadGame(EndlessType.NORMAL) == null)
            {
                report.Fail(-1, "none", "the undamaged save is not read back");
                return report;
            }

            for (var i = 0; i < cases; i++)
            {
                // The store takes text, so the damaged bytes are decoded first: invalid UTF-8
                // turns into replacement characters, while a byte-order mark stays in the text as
                // its first character.
                var text = Encoding.UTF8.GetString(JsonMutator.Mutate(valid, seed, i, out var kind));
                report.Cases++;
                report.Count(kind);
                // The game index and the HARD save are witnesses: loading the damaged NORMAL save
                // must leave both alone. Writing them afresh for each case keeps a loss in one
                // case from failing the following ones.
                db.SetInt(GameConfig.GAME_INDEX_KEY, 42, false);
                db.SetString(GameConfig.HARD_SAVE_GAME_KEY, hard, false);
                db.SetString(GameConfig.SAVE_GAME_KEY, text, false);
                // Read after the writes and right before the load, so that a higher count later
                // points to the load itself.
                var before = errors.Count;
                GameSaveData? loaded;
                try
                {
                    loaded = saves.LoadGame(EndlessType.NORMAL);
                }
                catch (Exception e)
                {
                    report.Fail(i, kind, "the loader threw " + e.GetType().Name + ": " + e.Message);
                    // A case that throws counts as neither accepted nor refused, so those two
                    // numbers can add up to less than Cases. The witness check below is skipped
                    // for it too.
                    continue;
                }

                if (loaded == null && text.Length == 0)
                {
                    // An empty text is no saved game at all rather than a damaged one: read as absent, nothing to log.
                    report.Refused++;
                }
                else if (loaded == null)
                {
                    // Refusing a non-empty text carries two duties, a new error line and removal
                    // of the stored save. They are checked separately, so one case can add two
                    // failures.
                    report.Refused++;
                    if (errors.Count == before)
                    {
                        report.Fail(i, kind, "refused without an error line");
                    }

                    if (db.HasKey(GameConfig.SAVE_GAME_KEY))
                    {
                        report.Fail(i, kind, "the refused save is still stored");
                    }
                }
                else
                {
                    // Being accepted is no failure in itself, since a changed digit can still
                    // leave a sound save. It becomes one when SavedGameCheck finds a fault in what
                    // was loaded.
                    report.Accepted++;
                    if (SavedGameCheck.FindFault(loaded, EndlessType.NORMAL) is { } fault)
                    {
                        report.Fail(i, kind, "taken although " + fault);
                    }
                }

                // The defaults 0 and null differ from the witness values, so a deleted key is
                // caught just like a changed one.
                if (db.GetInt(GameConfig.GAME_INDEX_KEY, 0) != 42 || db.GetString(GameConfig.HARD_SAVE_GAME_KEY, null) != hard)
                {
                    report.Fail(i, kind, "data beside the damaged save was lost");
                }
            }
        }
        finally
        {
            ServiceLocator.Instance.Destroy();
        }

        return report;
    }

    private static FuzzReport PreferenceFiles(int seed, int cases, string resourcesPath)
    {
        var report = new FuzzReport("preference files");
        using var folder = new TempDir();
        using var errors = new ErrorCount();
        var file = System.IO.Path.Combine(folder.Path, PreferenceStore.DefaultFileName);
        var source = new PreferenceStore(file);
        // Writes 36 distinct keys, twelve for each value type. The integers run from -5000 to
        // 6000, so both signs and zero occur, and the texts carry quotes and a non-ASCII letter.
        for (var k = 0; k < 12; k++)
        {
            var n = k.ToString(CultureInfo.InvariantCulture);
            source.SetInt("int" + n, k * 1000 - 5000);
            source.SetFloat("float" + n, k * 0.37f);
            source.SetString("text" + n, "value " + n + " \"q\" é");
        }

        source.Save();
        var valid = File.ReadAllText(file);
        using var original = System.Text.Json.JsonDocument.Parse(valid);
        // Keeps the raw text of each entry as the store wrote it, which lets UntouchedEntries
        // recognise an intact entry by plain comparison.
        var originalEntries = original.RootElement.GetProperty("entries").EnumerateArray().Select(e => e.GetRawText()).ToHashSet(StringComparer.Ordinal);

        for (var i = 0; i < cases; i++)
        {
            var bytes = JsonMutator.Mutate(valid, seed, i, out var kind);
            report.Cases++;
            report.Count(kind);
            File.WriteAllBytes(file, bytes);
            var before = errors.Count;
            PreferenceStore store;
            try
            {
                // Loading must not throw, and the store must remain usable afterwards. The added
                // key holds the case number, and the store reopened at the end of the loop body
                // has to give that number back.
                store = new PreferenceStore(file);
                store.SetInt("written after", i);
                store.Save();
            }
            catch (Exception e)
            {
                report.Fail(i, kind, "the store threw " + e.GetType().Name + ": " + e.Message);
                continue;
            }

            // Save has already overwritten the damaged file, so this check works on the bytes kept
            // in memory.
            var untouched = UntouchedEntries(bytes, originalEntries, out var parsed);
            var lost = untouched.Where(e => !store.HasKey(e)).ToList();
            if (lost.Count > 0)
            {
                report.Fail(i, kind, "untouched entries were lost: " + string.Join(", ", lost.Take(5)));
            }

            // Subtracts the key added after loading, which leaves the number of entries taken from
            // the damaged file. With 36 originals, keeping 35 already counts the case as refused,
            // even though the other entries were read.
            var kept = store.Keys.Count() - 1;
            if (!parsed || kept < originalEntries.Count)
            {
                report.Refused++;
                // A short count alone does not demand an error line, because the damage may have
                // removed the entry from the file. The line is due when the file was unreadable or
                // held more distinct keys than the store kept.
                if (errors.Count == before && (!parsed || kept < CountEntries(bytes)))
                {
                    report.Fail(i, kind, "entries were dropped without an error line");
                }
            }
            else
            {
                report.Accepted++;
            }

            if (new PreferenceStore(file).GetInt("written after", -1) != i)
            {
                report.Fail(i, kind, "the store saved after loading does not read back");
            }
        }

        // However many cases ran, no more than KeptCorruptCopies set-aside files may remain in the
        // folder. The index passed to Fail is one past the last case, since this concerns the run
        // as a whole.
        var copies = Directory.GetFiles(folder.Path, PreferenceStore.DefaultFileName + ".corrupt-*").Length;
        if (copies > PreferenceStore.KeptCorruptCopies)
        {
            report.Fail(cases, "all", copies + " copies of unreadable files were kept");
        }

        return report;
    }

    // Keys of the damaged file's entries that are byte for byte an original entry, and whose key occurs once.
    private static List<string> UntouchedEntries(byte[] bytes, HashSet<string> originals, out bool parsed)
    {
        parsed = false;
        var result = new List<string>();
        try
        {
            var span = bytes.AsSpan();
            // Parsing from bytes rejects a leading byte-order mark, so it is cut off here.
            // Otherwise intact entries behind a mark would pass for unreadable and their loss
            // would go unnoticed.
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                span = span[3..];
            }

            using var doc = System.Text.Json.JsonDocument.Parse(span.ToArray());
            // Only an object with the number 1 as format and an array as entries counts as parsed.
            // A format of 2, or "1" in quotes, leaves parsed false, and the caller then records a
            // refusal and expects an error line.
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("format", out var format) || format.ValueKind != System.Text.Json.JsonValueKind.Number || !format.TryGetInt32(out var v) || v != 1
                || !doc.RootElement.TryGetProperty("entries", out var entries) || entries.ValueKind != System.Text.Json.JsonValueKind.Array)
            {
                return result;
            }

            parsed = true;
            // Collects the keys of altered entries as well, since one of them may share its key
            // with an intact entry.
            var keys = entries.EnumerateArray()
                .Where(e => e.ValueKind == System.Text.Json.JsonValueKind.Object && e.TryGetProperty("k", out var k) && k.ValueKind == System.Text.Json.JsonValueKind.String)
                .Select(e => e.GetProperty("k").GetString()!).ToList();
            foreach (var entry in entries.EnumerateArray())
            {
                if (originals.Contains(entry.GetRawText()))
                {
                    var key = entry.GetProperty("k").GetString()!;
                    // With a repeated key it is open which entry the store should keep, so nothing
                    // is claimed for it. When the mutator appends thousands of copies of the first
                    // entry, each copy matches an original, yet that key is left out.
                    if (keys.Count(k => k == key) == 1)
                    {
                        result.Add(key);
                    }
                }
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            // Text that gets through the parser can still fail later: GetString throws
            // InvalidOperationException for bytes that are not valid UTF-8. Such a file counts as
            // unparsed although the flag was already set.
            parsed = false;
        }

        return result;
    }

    /// <summary>
    /// Gives the number of entries the store could have kept. Repeats count once, so keys a, a, b
    /// give 2. The result 0 for unreadable input never demands an error line by itself; the
    /// caller's parsed flag covers that case.
    /// </summary>
    private static int CountEntries(byte[] bytes)
    {
        try
        {
            var span = bytes.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                span = span[3..];
            }

            using var doc = System.Text.Json.JsonDocument.Parse(span.ToArray());
            // Entries with a key of text: each one the store drops must be logged.
            return doc.RootElement.GetProperty("entries").EnumerateArray()
                .Where(e => e.ValueKind == System.Text.Json.JsonValueKind.Object && e.TryGetProperty("k", out var k) && k.ValueKind == System.Text.Json.JsonValueKind.String)
                .Select(e => e.GetProperty("k").GetString()).Distinct(StringComparer.Ordinal).Count();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            return 0;
        }
    }

    private static FuzzReport LevelFiles(int seed, int cases, string resourcesPath)
    {
        var report = new FuzzReport("level files");
        var valid = File.ReadAllText(System.IO.Path.Combine(resourcesPath, "EndlessLevels", "level_1.json"));
        // The run gets a resources folder of its own with two levels: level_1 is overwritten for
        // each case, and level_2 is the undamaged witness. The folder passed in is only read.
        using var resources = new TempDir();
        Directory.CreateDirectory(System.IO.Path.Combine(resources.Path, "EndlessLevels"));
        var level = System.IO.Path.Combine(resources.Path, "EndlessLevels", "level_1.json");
        var neighbour = System.IO.Path.Combine(resources.Path, "EndlessLevels", "level_2.json");
        File.Copy(System.IO.Path.Combine(resourcesPath, "EndlessLevels", "level_2.json"), neighbour);
        using var data = new TempDir();
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data.Path, ResourcesPath = resources.Path, LogToFile = false });
        using var errors = new ErrorCount();
        // A failed read gives -1 here but -2 in the loop, so a neighbour that cannot be read
        // either time never passes for unchanged.
        var neighbourCount = LevelManager.LoadEndlessLevel(2)?.pieces.Count ?? -1;
        for (var i = 0; i < cases; i++)
        {
            File.WriteAllBytes(level, JsonMutator.Mutate(valid, seed, i, out var kind));
            report.Cases++;
            report.Count(kind);
            var before = errors.Count;
            LevelData? loaded;
            try
            {
                loaded = LevelManager.LoadEndlessLevel(1);
            }
            catch (Exception e)
            {
                report.Fail(i, kind, "the reader threw " + e.GetType().Name + ": " + e.Message);
                continue;
            }

            if (loaded == null)
            {
                report.Refused++;
                if (errors.Count == before)
                {
                    report.Fail(i, kind, "refused without an error line");
                }
            }
            else
            {
                report.Accepted++;
                // A level that was taken is checked again with the level manager's own FindFault,
                // so one returned despite a fault is reported.
                if (LevelManager.FindFault(loaded) is { } fault)
                {
                    report.Fail(i, kind, "taken although " + fault);
                }
            }

            // Runs at cases 0, 100, 200 and so on, unless that case threw. The reported index is
            // therefore where the loss was noticed, which can be later than the case that caused
            // it.
            if (i % 100 == 0 && (LevelManager.LoadEndlessLevel(2)?.pieces.Count ?? -2) != neighbourCount)
            {
                report.Fail(i, kind, "the undamaged neighbour level no longer reads");
            }
        }

        return report;
    }

    /// <summary>Counts error lines of the engine log while it lives.</summary>
    private sealed class ErrorCount : IDisposable
    {
        private int _count;

        /// <summary>
        /// The event is static and would keep this object subscribed after the run, so each counter
        /// has to be disposed.
        /// </summary>
        public ErrorCount() => EngineLog.MessageLogged += OnMessage;

        /// <summary>
        /// The volatile read pairs with the interlocked increment in OnMessage, so the count holds
        /// even if lines are logged from other threads.
        /// </summary>
        public int Count => Volatile.Read(ref _count);

        public void Dispose() => EngineLog.MessageLogged -= OnMessage;

        private void OnMessage(LogChannel channel, string message)
        {
            // Channels are compared by rank: Error counts, and so does anything ordered above it.
            if (channel >= LogChannel.Error)
            {
                Interlocked.Increment(ref _count);
            }
        }
    }

    private sealed class TempDir : IDisposable
    {
        /// <summary>
        /// Property initialisers run before the constructor body, so Path already has its value
        /// here. The GUID in it gives each instance a separate folder.
        /// </summary>
        public TempDir() => Directory.CreateDirectory(Path);

        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tumbra-fuzz-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }
}

/*
 * Tests the save store against a database backed by real preferences, with no game running. The
 * constructor registers the store and its neighbours in the shared ServiceLocator, and static
 * state is reset before and after each test. Games built by Record go in through the store and are
 * then examined three ways: loaded back, read as raw text from the database, or read from the
 * preference file by a second PreferenceStore.
 */
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.GameService;
using Velmora.Framework.Services.HiScore;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Managers;

/// <summary>The save store on its own: keys, the record's text, the high score side effect and what each operation leaves.</summary>
public sealed class SaveGameManagerTests : IDisposable
{
    /// <summary>
    /// The names are compared as a sequence, so their order counts too: renaming, adding or moving
    /// a serialized field of the game state fails the text test until this list follows.
    /// </summary>
    private static readonly string[] StateKeys =
    [
        "score", "gameIndex", "duration", "distance", "blocksDestroyed", "blocksDestroyedBeforeLastCall",
        "blocksDestroyedAfterLastCall", "starEarn", "starCount", "starSpent", "level", "numberOfLoadedLevels",
        "highscoreTriggered", "lastCallTriggered", "headStart", "challengeStar", "type", "isSpeedModeActive",
        "remainingTime", "lastCheckpointID",
    ];

    private static readonly string[] PieceKeys = ["pieceID", "pieceType", "position", "scale", "eulerAngles", "color", "velocity", "angularVelocity"];

    /// <summary>
    /// Field initializers run from top to bottom, so the log capture and the host exist before the
    /// persistency service and its adapter are built.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    private readonly PersistencyService _db = new([new PlayerPrefsAdapter(false, string.Empty)]);
    private readonly SaveGameManager _saves = new();
    private readonly HSProvider _best = new();

    public SaveGameManagerTests()
    {
        // The locator is shared by the whole process, so state left by an earlier test is cleared
        // before this test's services are registered.
        FreshState.All();
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), _db),
            new KeyValuePair<Type, IService>(typeof(IGameService), new GooglePlayServicesProvider("board")),
            new KeyValuePair<Type, IService>(typeof(HSProvider), _best),
            new KeyValuePair<Type, IService>(typeof(SaveGameManager), _saves),
        ]);
    }

    public void Dispose()
    {
        // The log capture goes last, after the host, the reverse of the order in which they were
        // created.
        FreshState.All();
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The game and the snapshot of one mode differ in their last-call fields, so a mix-up of the
    /// two keys shows: the loaded game must have lastCallTriggered false, as part of the compared
    /// state, and the snapshot must have it true.
    /// </summary>
    [Theory]
    [InlineData(EndlessType.NORMAL, "savegame", "rewardsavegame")]
    [InlineData(EndlessType.HARD, "hardsavegame", "rewardhardsavegame")]
    [InlineData(EndlessType.SPEED, "speedsavegame", "rewardspeedsavegame")]
    public void Every_field_of_a_saved_game_and_of_a_reward_snapshot_comes_back_from_its_modes_key(EndlessType type, string key, string rewardKey)
    {
        var record = Record(type);

        _saves.SaveGame(record);
        _saves.SaveRewardGame(Record(type, lastCall: true));

        Assert.True(_db.HasKey(key));
        Assert.True(_db.HasKey(rewardKey));
        AssertSame(record, _saves.LoadGame(type)!);
        var snapshot = _saves.LoadRewardGame(type)!;
        Assert.True(snapshot.gameState.lastCallTriggered);
        Assert.Equal(record.piecesData.Count, snapshot.piecesData.Count);
        // NONE has no stored game, and loading it gives null instead of an exception.
        Assert.Null(_saves.LoadGame(EndlessType.NONE));
        Assert.Null(_saves.LoadRewardGame(EndlessType.NONE));
    }

    [Fact]
    public void The_text_is_the_record_key_by_key_with_enums_as_integers_and_no_blanks()
    {
        // A SPEED record is used because it alone gives isSpeedModeActive and remainingTime values
        // other than false and 0.
        _saves.SaveGame(Record(EndlessType.SPEED));

        var text = _db.GetString(GameConfig.SPEED_SAVE_GAME_KEY, null)!;
        // No string in the sample record contains a blank, so a blank here could come only from
        // the formatting.
        Assert.DoesNotContain(" ", text);
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Assert.Equal(["gameState", "piecesData"], root.EnumerateObject().Select(p => p.Name));
        var state = root.GetProperty("gameState");
        Assert.Equal(StateKeys, state.EnumerateObject().Select(p => p.Name));
        // The mode is stored by number, SPEED as 2. Renumbering the enum would make stored games
        // load as another mode.
        Assert.Equal(2, state.GetProperty("type").GetInt32());
        Assert.Equal("currency", state.GetProperty("headStart").GetString());
        Assert.Equal(JsonValueKind.True, state.GetProperty("isSpeedModeActive").ValueKind);
        Assert.Equal(12.5f, state.GetProperty("remainingTime").GetSingle());
        var pieces = root.GetProperty("piecesData").EnumerateArray().ToList();
        Assert.All(pieces, p => Assert.Equal(PieceKeys, p.EnumerateObject().Select(k => k.Name)));
        Assert.Equal([0, 1], pieces.Select(p => p.GetProperty("pieceType").GetInt32()));
        Assert.Equal(["x", "y", "z"], pieces[0].GetProperty("velocity").EnumerateObject().Select(k => k.Name));
        // The second piece has no colour. Its key is still written, with null as the value, which
        // is why the full list of piece keys holds for both pieces.
        Assert.Equal(JsonValueKind.Null, pieces[1].GetProperty("color").ValueKind);
    }

    /// <summary>
    /// The stored best is 100 and the record scores 120. The flag decides, not a comparison of
    /// scores: a NORMAL record with highscoreTriggered false leaves 100 although 120 is higher.
    /// HARD and SPEED leave 100 even with the flag set.
    /// </summary>
    [Theory]
    [InlineData(EndlessType.NORMAL, true, false, 120)]
    [InlineData(EndlessType.NORMAL, true, true, 120)]
    [InlineData(EndlessType.NORMAL, false, false, 100)]
    [InlineData(EndlessType.NORMAL, false, true, 100)]
    [InlineData(EndlessType.HARD, true, false, 100)]
    [InlineData(EndlessType.SPEED, true, true, 100)]
    public void Only_a_NORMAL_record_that_beat_the_best_reaches_the_high_score_from_the_save_and_the_snapshot(EndlessType type, bool triggered, bool reward, int best)
    {
        // The best is in the database before the provider starts, so it is there for Start to
        // find.
        _db.SetInt(HSProvider.HIGH_SCORE_DB_KEY, 100, true);
        _best.Start();
        var record = Record(type);
        record.gameState.score = 120;
        record.gameState.highscoreTriggered = triggered;

        if (reward)
        {
            _saves.SaveRewardGame(record);
        }
        else
        {
            _saves.SaveGame(record);
        }

        // The provider and the database are both checked, so a best that changed in memory but was
        // not stored, or the reverse, fails.
        Assert.Equal(best, _best.GetHighScore());
        Assert.Equal(best, _db.GetInt(HSProvider.HIGH_SCORE_DB_KEY, 0));
        // The record itself is stored in every case, whether or not its score was passed on.
        Assert.True(_db.HasKey(reward ? SaveGameManager.RewardKeyOf(type)! : SaveGameManager.SaveKeyOf(type)!));
    }

    /// <summary>
    /// Three modes with three keys each (game, reward snapshot, temporary score) make nine.
    /// Deleting SPEED takes its three and the other six must remain.
    /// </summary>
    [Fact]
    public void A_deletion_removes_its_own_modes_three_keys_on_disk_and_leaves_the_other_modes()
    {
        foreach (var type in new[] { EndlessType.NORMAL, EndlessType.HARD, EndlessType.SPEED })
        {
            _saves.SaveGame(Record(type));
            _saves.SaveRewardGame(Record(type, lastCall: true));
            _db.SetInt(ScoreSystem.TempScoreKeyOf(type)!, 9, true);
        }

        _saves.DeleteSavedGame(EndlessType.SPEED);
        // Deleting NONE must touch nothing; the six keys checked at the end would show it if it
        // did.
        _saves.DeleteSavedGame(EndlessType.NONE);

        // A second store opened on the same file shows what was really written, not what the
        // database still holds in memory.
        var disk = new PreferenceStore(_host.Runtime.Preferences.FilePath);
        foreach (var key in new[] { "speedsavegame", "rewardspeedsavegame", "speedtempscore" })
        {
            Assert.False(_db.HasKey(key), key);
            Assert.False(disk.HasKey(key), key + " on disk");
        }

        foreach (var key in new[] { "savegame", "rewardsavegame", "tempscore", "hardsavegame", "rewardhardsavegame", "hardtempscore" })
        {
            Assert.True(_db.HasKey(key), key);
        }
    }

    /// <summary>
    /// A deletion starts from the saved game: with none stored for HARD, its snapshot stays. When a
    /// game is stored, as in the test above, the snapshot goes with it.
    /// </summary>
    [Fact]
    public void Without_a_saved_game_a_deletion_leaves_the_reward_snapshot_and_a_NONE_record_stores_nothing()
    {
        _saves.SaveRewardGame(Record(EndlessType.HARD, lastCall: true));
        // Counted after the snapshot is stored, so the number stays the same only if the deletion
        // removes nothing and the two NONE saves add nothing.
        var keys = _db.GetKeys().Length;

        _saves.DeleteSavedGame(EndlessType.HARD);
        _saves.SaveGame(Record(EndlessType.NONE));
        _saves.SaveRewardGame(Record(EndlessType.NONE));

        Assert.True(_db.HasKey(GameConfig.REWARD_HARD_SAVE_GAME_KEY));
        Assert.Equal(keys, _db.GetKeys().Length);
    }

    /// <summary>
    /// Empty text counts as having no game. It therefore takes neither the error line nor the
    /// ".unreadable" copy that text which cannot be parsed gets.
    /// </summary>
    [Fact]
    public void An_empty_stored_text_gives_no_game_and_is_not_set_aside()
    {
        _db.SetString(GameConfig.SAVE_GAME_KEY, string.Empty, true);

        Assert.Null(_saves.LoadGame(EndlessType.NORMAL));
        Assert.False(_db.HasKey(GameConfig.SAVE_GAME_KEY + ".unreadable"));
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void The_saved_games_text_goes_to_the_log_in_a_development_build_only(bool development, int lines)
    {
        DeveloperSwitches.DevelopmentBuild = development;

        _saves.SaveGame(Record(EndlessType.HARD));
        _saves.SaveRewardGame(Record(EndlessType.HARD, lastCall: true));

        // Filtering by this phrase keeps other log lines out of the count: one line for the game
        // and one for the snapshot make 2 in a development build.
        var logged = _log.Messages(LogChannel.Log).Where(m => m.Contains("SaveGame Data: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(lines, logged.Count);
        // Without the development build the list is empty, and indexing it would throw.
        if (development)
        {
            Assert.Contains("[SaveGameManager] : Hard SaveGame Data: {\"gameState\":", logged[0], StringComparison.Ordinal);
            Assert.Contains("[SaveGameManager] : Reward Hard SaveGame Data: {", logged[1], StringComparison.Ordinal);
        }
    }

    // Each reason is the one the log names; the text itself never reaches the log.
    [Theory]
    [InlineData("{\"piecesData\":[]}", "it has no game state")]
    [InlineData("{\"gameState\":null,\"piecesData\":[]}", "it has no game state")]
    [InlineData("{\"gameState\":{\"score\":5}}", "it has no piece list")]
    [InlineData("[\"secret\"]", "it is not a JSON object")]
    [InlineData("{\"gameState\":{\"score\":\"secret\"},\"piecesData\":[]}", "its values do not fit a saved game")]
    [InlineData("{\"gameState\":{\"secret\":", "it is not JSON")]
    public void An_unreadable_save_is_logged_by_key_with_its_real_reason_set_aside_and_the_modes_other_keys_go(string text, string reason)
    {
        // All three keys of the mode are filled first, so that their removal can be seen
        // afterwards.
        _db.SetString(GameConfig.SAVE_GAME_KEY, text, true);
        _db.SetString(GameConfig.REWARD_SAVE_GAME_KEY, "{}", true);
        _db.SetInt(GameConfig.TEMP_SCORE_KEY, 4, true);

        // This one call does all that is checked below: it returns null, logs the reason, keeps
        // the text under the new key and clears the mode's keys.
        Assert.Null(_saves.LoadGame(EndlessType.NORMAL));

        var line = Assert.Single(_log.Messages(LogChannel.Error));
        Assert.Contains("\"savegame\"", line, StringComparison.Ordinal);
        // The opening bracket ties the reason to the place where the message gives it, so the same
        // words elsewhere in the line would not do.
        Assert.Contains("(" + reason, line, StringComparison.Ordinal);
        // Three of the texts hold this word, in a list, as a score and as a property name, so a
        // parser message quoting its input would be caught.
        Assert.DoesNotContain("secret", line, StringComparison.Ordinal);
        Assert.DoesNotContain("HARD", line, StringComparison.Ordinal);
        var disk = new PreferenceStore(_host.Runtime.Preferences.FilePath);
        // The damaged text is kept unchanged, character for character, under the key with
        // ".unreadable" added.
        Assert.Equal(text, disk.GetString("savegame.unreadable"));
        Assert.False(disk.HasKey(GameConfig.SAVE_GAME_KEY));
        Assert.False(disk.HasKey(GameConfig.REWARD_SAVE_GAME_KEY));
        Assert.False(disk.HasKey(GameConfig.TEMP_SCORE_KEY));
    }

    // A NORMAL record of a game in its eighth segment: every field set to a value of its own.
    private static GameSaveData Record(EndlessType type, bool lastCall = false)
    {
        // Only five fields depend on the arguments: blocksDestroyedAfterLastCall and
        // lastCallTriggered follow lastCall, while type, isSpeedModeActive and remainingTime
        // follow the mode. With lastCall, 5 blocks before and 2 after add up to the 7 destroyed.
        var record = new GameSaveData
        {
            gameState = new GameStateData
            {
                score = 35,
                gameIndex = 6,
                duration = 41.3f,
                distance = 27,
                blocksDestroyed = 7,
                blocksDestroyedBeforeLastCall = 5,
                blocksDestroyedAfterLastCall = lastCall ? 2 : 0,
                starEarn = 3,
                starCount = 0,
                starSpent = 30,
                level = 0,
                numberOfLoadedLevels = 8,
                highscoreTriggered = false,
                lastCallTriggered = lastCall,
                headStart = "currency",
                challengeStar = 0,
                type = type,
                isSpeedModeActive = type == EndlessType.SPEED,
                remainingTime = type == EndlessType.SPEED ? 12.5f : 0f,
                lastCheckpointID = 2,
            },
        };
        // This piece sets all eight stored fields.
        record.piecesData.Add(new PieceData
        {
            pieceID = 3,
            pieceType = PieceType.PIECE,
            position = new(1.25f, -20.5f, 0f),
            scale = new(1f, 1.5f, 1f),
            eulerAngles = new(0f, 0f, 45f),
            color = new(0.5f, 0.25f, 0.125f),
            velocity = new(0.5f, -2f, 0f),
            angularVelocity = 30f,
        });
        // The objective leaves out color and angularVelocity, which covers a null vector and a
        // default number on the way to the text and back.
        record.piecesData.Add(new PieceData
        {
            pieceID = 0,
            pieceType = PieceType.OBJECTIVE,
            position = new(0.5f, -18f, 0f),
            scale = new(1f, 1f, 1f),
            eulerAngles = new(0f, 0f, 10f),
            velocity = new(0f, -1f, 0f),
        });
        return record;
    }

    /// <summary>
    /// The state is compared as serialized text, which covers every serialized field at once, and
    /// the pieces field by field. The counts are compared before the loop, so a missing piece fails
    /// as a count and not as an index error.
    /// </summary>
    private static void AssertSame(GameSaveData expected, GameSaveData actual)
    {
        Assert.Equal(Velmora.Tumbra.Util.Json.Serialize(expected.gameState), Velmora.Tumbra.Util.Json.Serialize(actual.gameState));
        Assert.Equal(expected.piecesData.Count, actual.piecesData.Count);
        for (var i = 0; i < expected.piecesData.Count; i++)
        {
            var (e, a) = (expected.piecesData[i], actual.piecesData[i]);
            Assert.Equal((e.pieceID, e.pieceType, e.angularVelocity), (a.pieceID, a.pieceType, a.angularVelocity));
            Assert.Equal(V(e.position), V(a.position));
            Assert.Equal(V(e.scale), V(a.scale));
            Assert.Equal(V(e.eulerAngles), V(a.eulerAngles));
            Assert.Equal(V(e.color), V(a.color));
            Assert.Equal(V(e.velocity), V(a.velocity));
        }
    }

    /// <summary>
    /// Tuples compare by value, so two separately built vectors with the same numbers are equal.
    /// Null stays null, which keeps a missing colour distinct from one of 0, 0, 0.
    /// </summary>
    private static (float X, float Y, float Z)? V(CustomVector3? v) => v == null ? null : (v.x, v.y, v.z);
}

using System.Text.Json;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Shell;

public sealed class ResultAndSaveStandInTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();

    public void Dispose()
    {
        ServiceLocator.ResetForTests();
        _host.Dispose();
        _log.Dispose();
    }

    [Theory]
    [InlineData(ChallengeType.NORMAL, ChallengeType.NORMAL)]
    [InlineData(ChallengeType.HARD, ChallengeType.HARD)]
    [InlineData(ChallengeType.DAILY, ChallengeType.HARD)]
    public void A_challenge_result_is_raised_only_above_the_stored_one_and_three_stars_raise_the_last_finished_level(ChallengeType type, ChallengeType set)
    {
        var manager = new ChallengeManager();
        manager.Init();
        var ids = manager.challengeGenerator.challengeData.Select(c => c.id).Take(3).ToArray();
        var saved = manager.GetSavedChallengeData(set);
        Assert.All(manager.challengeGenerator.challengeData, c => Assert.Equal(0, saved.StarsOf(c.id)));

        manager.SetChallengeData(ids[1], 2, type);
        manager.SetChallengeData(ids[1], 1, type);
        Assert.Equal(2, saved.StarsOf(ids[1]));
        Assert.Equal(0, saved.lastFinishedLevel);

        manager.SetChallengeData(ids[1], 3, type);
        manager.SetChallengeData(ids[0], 3, type);
        Assert.Equal((3, 3), (saved.StarsOf(ids[1]), saved.StarsOf(ids[0])));
        Assert.Equal(Math.Max(ids[0], ids[1]), saved.lastFinishedLevel);

        var other = manager.GetSavedChallengeData(set == ChallengeType.NORMAL ? ChallengeType.HARD : ChallengeType.NORMAL);
        Assert.Equal(0, other.StarsOf(ids[1]));
    }

    [Fact]
    public void A_result_for_a_level_the_set_does_not_have_is_logged_and_not_stored()
    {
        var manager = new ChallengeManager();
        manager.Init();

        manager.SetChallengeData(99_999, 2, ChallengeType.NORMAL);

        Assert.False(manager.GetSavedChallengeData(ChallengeType.NORMAL).data.ContainsKey(ChallengeSaveData.KeyOf(99_999)));
        Assert.True(_log.Contains(LogChannel.Error, "Challenge level 99999 has no entry"));
    }

    [Fact]
    public void The_daily_results_start_at_zero_for_levels_one_to_three_and_keep_the_greater()
    {
        var daily = new DailyChallengeManager();
        Assert.Equal([0, 0, 0], new[] { 1, 2, 3 }.Select(daily.savedDailyChallengeData.StarsOf));

        daily.SetDailyChallengeData(2, 2);
        daily.SetDailyChallengeData(2, 1);
        daily.SetDailyChallengeData(3, 3);

        Assert.Equal([0, 2, 3], new[] { 1, 2, 3 }.Select(daily.savedDailyChallengeData.StarsOf));
    }

    [Theory]
    [InlineData(EndlessType.NORMAL, GameConfig.SAVE_GAME_KEY)]
    [InlineData(EndlessType.HARD, GameConfig.HARD_SAVE_GAME_KEY)]
    [InlineData(EndlessType.SPEED, GameConfig.SPEED_SAVE_GAME_KEY)]
    public void The_save_store_reads_a_modes_saved_game_from_its_key(EndlessType type, string key)
    {
        var (db, saves) = Services();
        Assert.Null(saves.LoadGame(type));

        var record = new GameSaveData { gameState = new GameStateData { score = 35, type = type, numberOfLoadedLevels = 4, lastCheckpointID = 1 } };
        record.piecesData.Add(new PieceData { pieceID = 2, position = new(1f, 2f, 0f), scale = new(1f, 1f, 1f), eulerAngles = new(0f, 0f, 45f), color = new(0.5f, 0.5f, 0.5f) });
        record.piecesData.Add(new PieceData { pieceID = 0, pieceType = PieceType.OBJECTIVE, position = new(0f, 4f, 0f), scale = new(1f, 1f, 1f), eulerAngles = new(0f, 0f, 0f) });
        db.SetString(key, JsonSerializer.Serialize(record, new JsonSerializerOptions { IncludeFields = true }), true);

        var loaded = saves.LoadGame(type);
        Assert.NotNull(loaded);
        Assert.Equal((35, type), (loaded.gameState.score, loaded.gameState.type));
        Assert.Equal(45f, loaded.piecesData[0].eulerAngles.z);
        Assert.Equal(PieceType.OBJECTIVE, loaded.piecesData[1].pieceType);
        Assert.Null(saves.LoadGame(EndlessType.NONE));
    }

    [Fact]
    public void An_unreadable_saved_game_is_logged_and_treated_as_absent()
    {
        var (db, saves) = Services();
        db.SetString(GameConfig.SAVE_GAME_KEY, "{\"gameState\":{\"score\":", true);

        Assert.Null(saves.LoadGame(EndlessType.NORMAL));
        Assert.True(_log.Contains(LogChannel.Error, "The saved game under \"savegame\" cannot be read"));
        Assert.False(db.HasKey(GameConfig.SAVE_GAME_KEY));
    }

    private static (IPersistencyService Db, SaveGameManager Saves) Services()
    {
        var db = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        var saves = new SaveGameManager();
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), db),
            new KeyValuePair<Type, IService>(typeof(SaveGameManager), saves),
        ]);
        return (db, saves);
    }
}

using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Tumbra.Util;

/// <summary>Keeps one saved game and one reward snapshot per endless mode in the persistency service.</summary>
/// <remarks>
/// A stored text that cannot be read back as a saved game (not JSON, the wrong shape, no state, no target among its pieces) is a
/// save that can never be resumed: it is logged with its text, the mode's save is removed, and the game starts new.
/// </remarks>
// Stands in for the shell's save store until the shell lands: save, reward snapshot, load and delete.
public sealed class SaveGameManager : AbstractService, IService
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

    /// <summary>The storage key of the saved game of <paramref name="type"/>, or null for a mode that is never saved.</summary>
    public static string? SaveKeyOf(EndlessType type) => type switch
    {
        EndlessType.NORMAL => GameConfig.SAVE_GAME_KEY,
        EndlessType.HARD => GameConfig.HARD_SAVE_GAME_KEY,
        EndlessType.SPEED => GameConfig.SPEED_SAVE_GAME_KEY,
        _ => null,
    };

    /// <summary>The storage key of the reward snapshot of <paramref name="type"/>, or null for a mode that is never saved.</summary>
    public static string? RewardKeyOf(EndlessType type) => type switch
    {
        EndlessType.NORMAL => GameConfig.REWARD_SAVE_GAME_KEY,
        EndlessType.HARD => GameConfig.REWARD_HARD_SAVE_GAME_KEY,
        EndlessType.SPEED => GameConfig.REWARD_SPEED_SAVE_GAME_KEY,
        _ => null,
    };

    /// <summary>Stores <paramref name="data"/> as the saved game of its mode, flushed; a NORMAL record that beat the best is offered to the high score first.</summary>
    /// <remarks>A record of a mode that is never saved (a challenge) stores nothing.</remarks>
    public void SaveGame(GameSaveData data) => Store(data, reward: false);

    /// <summary>Stores <paramref name="data"/> as the reward snapshot of its mode, in the same way.</summary>
    public void SaveRewardGame(GameSaveData data) => Store(data, reward: true);

    /// <summary>The saved game of <paramref name="type"/>; null when there is none, the mode is not saved, or the stored text is unreadable (logged and removed).</summary>
    public GameSaveData? LoadGame(EndlessType type) => Load(type, SaveKeyOf(type), deleteWhenUnreadable: true);

    /// <summary>The reward snapshot of <paramref name="type"/>; null when there is none or it is unreadable (logged and removed).</summary>
    public GameSaveData? LoadRewardGame(EndlessType type) => Load(type, RewardKeyOf(type), deleteWhenUnreadable: false);

    /// <summary>When <paramref name="type"/> has a saved game: removes its start score, its saved game and its reward snapshot; nothing otherwise.</summary>
    public void DeleteSavedGame(EndlessType type)
    {
        var key = SaveKeyOf(type);
        var db = GameServices.GetDB();
        if (key == null || !db.HasKey(key))
        {
            return;
        }

        db.Remove(ScoreSystem.TempScoreKeyOf(type)!);
        db.Remove(key);
        db.Remove(RewardKeyOf(type)!);
    }

    private void Store(GameSaveData data, bool reward)
    {
        ArgumentNullException.ThrowIfNull(data);
        var type = data.gameState?.type ?? EndlessType.NONE;
        var key = reward ? RewardKeyOf(type) : SaveKeyOf(type);
        if (key == null)
        {
            return;
        }

        if (type == EndlessType.NORMAL && data.gameState!.highscoreTriggered)
        {
            GameServices.GetHighScoreManager()?.NewScore(data.gameState.score);
        }

        var text = Json.Serialize(data);
        GameServices.GetDB().SetString(key, text, true);
        var prefix = type switch
        {
            EndlessType.NORMAL => "Normal SaveGame Data: ",
            EndlessType.HARD => "Hard SaveGame Data: ",
            _ => "Speed SaveGame Data: ",
        };
        EngineLog.Log((reward ? "Reward " : string.Empty) + prefix + text);
    }

    private GameSaveData? Load(EndlessType type, string? key, bool deleteWhenUnreadable)
    {
        if (key == null)
        {
            return null;
        }

        var db = GameServices.GetDB();
        var text = db.GetString(key, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        string fault;
        try
        {
            var data = Json.Deserialize<GameSaveData>(text);
            if (data?.gameState != null && data.piecesData != null && data.piecesData.Exists(p => p != null && p.pieceType == PieceType.OBJECTIVE))
            {
                return data;
            }

            fault = data == null ? "no record" : data.gameState == null ? "no game state" : "no target among its pieces";
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            fault = e.Message;
        }

        logger.Error("The saved game under \"{0}\" cannot be read ({1}); it is removed and a new game starts. Its text: {2}", key, fault, text);
        if (deleteWhenUnreadable)
        {
            DeleteSavedGame(type);
        }
        else
        {
            db.Remove(key);
        }

        return null;
    }
}

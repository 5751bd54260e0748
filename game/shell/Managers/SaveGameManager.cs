using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Tumbra.Util;

/// <summary>Keeps one saved game and one reward snapshot per endless mode in the persistency service.</summary>
/// <remarks>
/// A stored text that cannot be read back as a saved game (not JSON, the wrong shape, or anything the game could not
/// have written, see <see cref="SavedGameCheck"/>) is a save that can never be resumed: it is logged with its text,
/// the mode's save is removed, and the game starts new. A sound save that the running resources cannot rebuild
/// (missing or broken piece outlines or level files) is not the save's fault: it is moved under its own key, where
/// the run's new game cannot overwrite it, and comes back in a later run whose resources are whole.
/// Every removal is flushed, as the writes it undoes were, so a kill right after cannot bring a removed game back.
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

    /// <summary>The key a sound save of <paramref name="type"/> is kept under while the resources cannot rebuild it, or null for a mode that is never saved.</summary>
    public static string? KeptKeyOf(EndlessType type) => SaveKeyOf(type) is { } key ? "kept" + key : null;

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

        // The save was written with a flush; its removal must reach the disk as surely, or a kill brings it back.
        db.PersistData();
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

        // Once the player's data were deleted nothing of the game is kept, nor logged as if it had been saved.
        if (GameServices.GetDB() is PersistencyService { WritesDropped: true })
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
        var stored = db.HasKey(key);
        if (string.IsNullOrEmpty(text) && !stored)
        {
            if (!deleteWhenUnreadable || !TryRestoreKept(type, key))
            {
                return null;
            }

            text = db.GetString(key, string.Empty);
        }

        text ??= string.Empty;
        string fault;
        GameSaveData? data = null;
        if (text.Length == 0)
        {
            // The game never stores an empty save; an entry without text (or of another kind) is a damaged one.
            fault = "the stored entry holds no text";
        }
        else if (text.Length > SavedGameCheck.MaxTextLength)
        {
            fault = "its text is " + text.Length + " characters long, more than any saved game";
        }
        else
        {
            try
            {
                data = Json.Deserialize<GameSaveData>(text);
                fault = SavedGameCheck.FindFault(data, type) ?? string.Empty;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
            {
                fault = e.Message;
            }
        }

        if (fault.Length == 0)
        {
            if (!deleteWhenUnreadable || SavedGameCheck.FindResourceFault() is not { } missing)
            {
                return data;
            }

            KeepAside(type, key, text, missing);
            return null;
        }

        logger.Error("The saved game under \"{0}\" cannot be read ({1}); it is removed and a new game starts. Its text: {2}", key, fault, Shorten(text));
        if (deleteWhenUnreadable)
        {
            DeleteSavedGame(type);
        }
        else
        {
            db.Remove(key);
            db.PersistData();
        }

        return null;
    }

    // The resources cannot rebuild a sound save: it waits under its own key, out of reach of this run's new game.
    private void KeepAside(EndlessType type, string key, string text, string missing)
    {
        var kept = KeptKeyOf(type)!;
        var db = GameServices.GetDB();
        db.SetString(kept, text, false);
        db.Remove(key);
        db.PersistData();
        logger.Error("The saved game under \"{0}\" cannot be rebuilt now ({1}); it is kept under \"{2}\" for a later run and a new game starts", key, missing, kept);
    }

    // A save kept aside comes back once the resources can rebuild it and no newer save of the mode exists.
    private bool TryRestoreKept(EndlessType type, string key)
    {
        var kept = KeptKeyOf(type)!;
        var db = GameServices.GetDB();
        var text = db.GetString(kept, string.Empty);
        if (string.IsNullOrEmpty(text) || SavedGameCheck.FindResourceFault() != null)
        {
            return false;
        }

        db.SetString(key, text, false);
        db.Remove(kept);
        db.PersistData();
        logger.Info("The saved game kept under \"{0}\" is back under \"{1}\"", kept, key);
        return true;
    }

    // A huge text is logged by its head only: the log must not grow by megabytes for one bad save.
    private static string Shorten(string text) => text.Length <= 4096 ? text : text[..4096] + "… (" + text.Length + " characters)";
}

using System.Globalization;
using System.Text.Json;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Tumbra.Util;

/// <summary>Keeps one saved game and one reward snapshot per endless mode in the persistency service, as JSON text.</summary>
/// <remarks>
/// <para>The game core decides when to save, resume and delete; this store fixes the keys, the text and what each
/// operation does. Challenges are never saved here.</para>
/// <para>A stored text that cannot be read back as a saved game (not JSON, the wrong shape, or anything the game
/// could not have written, see <see cref="SavedGameCheck"/>) can never be resumed: it is logged by its key and the
/// reason, never by its text, kept aside under the key plus ".unreadable", and the mode's other keys go with it, so
/// the game starts new. A sound save that the running resources cannot rebuild (missing or broken piece outlines or
/// level files) is not the save's fault: it is moved under "kept" plus its key, where the run's new game cannot
/// overwrite it, and comes back in a later run whose resources are whole and that has no newer save of the mode.
/// Every removal is flushed, as the writes it undoes were, so a kill right after cannot bring a removed game back.</para>
/// </remarks>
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

    /// <summary>
    /// The saved game of <paramref name="type"/>; null when there is none, the mode is not saved, the stored text is
    /// unreadable (set aside), or the resources cannot rebuild it now (kept for a later run).
    /// </summary>
    /// <remarks>With no usable save under the mode's key, a save kept aside earlier is put back and returned when the resources are whole again.</remarks>
    public GameSaveData? LoadGame(EndlessType type)
    {
        var key = SaveKeyOf(type);
        if (key == null)
        {
            return null;
        }

        var db = GameServices.GetDB();
        var data = Read(db, key, type, lastCallAllowed: false, out var refused);
        if (refused)
        {
            // The refused text is set aside under its own key; what belonged to that game goes with it.
            db.Remove(ScoreSystem.TempScoreKeyOf(type)!);
            db.Remove(RewardKeyOf(type)!);
            db.PersistData();
        }

        if (data != null)
        {
            if (SavedGameCheck.FindResourceFault() is not { } missing)
            {
                return data;
            }

            KeepAside(type, key, missing);
            return null;
        }

        return RestoreKept(type, key);
    }

    /// <summary>The reward snapshot of <paramref name="type"/>; null when there is none, the mode is not saved, or the text is unreadable (set aside).</summary>
    /// <remarks>A snapshot is the game at its last call, so only its form and its mode are checked here.</remarks>
    public GameSaveData? LoadRewardGame(EndlessType type)
    {
        var key = RewardKeyOf(type);
        return key == null ? null : Read(GameServices.GetDB(), key, type, lastCallAllowed: true, out _);
    }

    /// <summary>When <paramref name="type"/> has a saved game: removes its start score, its saved game and its reward snapshot, flushed; nothing otherwise.</summary>
    public void DeleteSavedGame(EndlessType type)
    {
        var key = SaveKeyOf(type);
        if (key == null)
        {
            return;
        }

        var db = GameServices.GetDB();
        if (!db.HasKey(key))
        {
            return;
        }

        db.Remove(ScoreSystem.TempScoreKeyOf(type)!);
        db.Remove(key);
        db.Remove(RewardKeyOf(type)!);

        // The save was written with a flush; its removal must reach the disk as surely, or a kill brings it back.
        db.PersistData();
    }

    /// <summary>The saved game of <paramref name="type"/> in <paramref name="text"/>.</summary>
    /// <exception cref="UnreadableRecordException">The text is no saved game of the mode; the message says why without quoting it.</exception>
    internal static GameSaveData Parse(string text, EndlessType type, bool lastCallAllowed)
    {
        if (text.Length > SavedGameCheck.MaxTextLength)
        {
            throw new UnreadableRecordException("its text is " + text.Length.ToString(CultureInfo.InvariantCulture) + " characters long, more than any saved game");
        }

        string? shapeFault;
        try
        {
            using var document = JsonDocument.Parse(text);
            shapeFault = FindShapeFault(document.RootElement);
        }
        catch (JsonException)
        {
            throw new UnreadableRecordException("it is not JSON");
        }

        if (shapeFault != null)
        {
            throw new UnreadableRecordException(shapeFault);
        }

        GameSaveData? data;
        try
        {
            data = Json.Deserialize<GameSaveData>(text);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            throw new UnreadableRecordException("its values do not fit a saved game (" + e.GetType().Name + ")");
        }

        var fault = lastCallAllowed ? FindSnapshotFault(data, type) : SavedGameCheck.FindFault(data, type);
        return fault == null ? data! : throw new UnreadableRecordException(fault);
    }

    private GameSaveData? Read(IPersistencyService db, string key, EndlessType type, bool lastCallAllowed, out bool refused)
    {
        var refusedText = false;
        var data = StoredRecordReader.Read(db, key, text =>
        {
            try
            {
                return Parse(text, type, lastCallAllowed);
            }
            catch (UnreadableRecordException)
            {
                refusedText = true;
                throw;
            }
        });
        refused = refusedText;
        return data;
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
            GameServices.GetHighScoreManager().NewScore(data.gameState.score);
        }

        var text = Json.Serialize(data);
        GameServices.GetDB().SetString(key, text, true);
        var prefix = type switch
        {
            EndlessType.NORMAL => "Normal SaveGame Data: ",
            EndlessType.HARD => "Hard SaveGame Data: ",
            _ => "Speed SaveGame Data: ",
        };
        CustomLog.C_Debug_.Log((reward ? "Reward " : string.Empty) + prefix + text);
    }

    // The resources cannot rebuild a sound save: it waits under its own key, out of reach of this run's new game.
    private void KeepAside(EndlessType type, string key, string missing)
    {
        var kept = KeptKeyOf(type)!;
        var db = GameServices.GetDB();
        db.SetString(kept, db.GetString(key, string.Empty), false);
        db.Remove(key);
        db.PersistData();
        logger.Error("The saved game under \"{0}\" cannot be rebuilt now ({1}); it is kept under \"{2}\" for a later run and a new game starts", key, missing, kept);
    }

    // A save kept aside comes back once the resources can rebuild it and no newer save of the mode exists.
    private GameSaveData? RestoreKept(EndlessType type, string key)
    {
        var kept = KeptKeyOf(type)!;
        var db = GameServices.GetDB();
        if (!db.HasKey(kept) || SavedGameCheck.FindResourceFault() != null)
        {
            return null;
        }

        var data = Read(db, kept, type, lastCallAllowed: false, out _);
        if (data == null)
        {
            return null;
        }

        db.SetString(key, db.GetString(kept, string.Empty), false);
        db.Remove(kept);
        db.PersistData();
        logger.Info("The saved game kept under \"{0}\" is back under \"{1}\"", kept, key);
        return data;
    }

    // The JSON form the record must have before its values are read: an object with a game state and a piece list.
    private static string? FindShapeFault(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return "it is not a JSON object";
        }

        if (!root.TryGetProperty(nameof(GameSaveData.gameState), out var state) || state.ValueKind != JsonValueKind.Object)
        {
            return "it has no game state";
        }

        if (!root.TryGetProperty(nameof(GameSaveData.piecesData), out var pieces) || pieces.ValueKind != JsonValueKind.Array)
        {
            return "it has no piece list";
        }

        return null;
    }

    private static string? FindSnapshotFault(GameSaveData? data, EndlessType type)
    {
        if (data?.gameState == null)
        {
            return "it has no game state";
        }

        return data.gameState.type == type ? null : "it was saved as a game of mode " + ((int)data.gameState.type).ToString(CultureInfo.InvariantCulture) + ", not " + type;
    }
}

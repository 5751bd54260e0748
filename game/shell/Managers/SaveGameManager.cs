using System.Text.Json;
using Velmora.Framework.Core.Services.Base;
using Velmora.Tumbra.Util;

/// <summary>Keeps one saved game per endless mode in the persistency service.</summary>
// Stands in for the shell's save store until the shell lands: reading a mode's save only.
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

    /// <summary>The saved game of <paramref name="type"/>; null when there is none, the mode is not saved, or the stored text is unreadable (logged).</summary>
    public GameSaveData? LoadGame(EndlessType type)
    {
        var key = SaveKeyOf(type);
        if (key == null)
        {
            return null;
        }

        var text = GameServices.GetDB().GetString(key, null);
        if (text == null)
        {
            return null;
        }

        try
        {
            return Json.Deserialize<GameSaveData>(text);
        }
        catch (JsonException e)
        {
            logger.Error("The saved game under \"{0}\" cannot be read ({1}); it is treated as absent", key, e.Message);
            return null;
        }
    }
}

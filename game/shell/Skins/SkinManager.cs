using System.Globalization;
using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Tumbra.Util;

/// <summary>Keeps the skin table, the skins the player owns and the skin in use.</summary>
/// <remarks>
/// <para>The table is a copy of the resource "SkinGenerator" owned by this service; the skin in use is stored under
/// "currentskin", the owned record as JSON under "skindata" (ids as keys). The first start owns skin 0, and every row
/// the record does not know yet joins it as not owned.</para>
/// <para>Bad data never stops the service: an unreadable "skindata" is set aside by the guarded read and a new record
/// starts; a missing or broken table is logged and a one-skin table stands in; a stored skin id outside the table is
/// logged and skin 0 is worn. Main thread only.</para>
/// </remarks>
public sealed class SkinManager : AbstractService, IService
{
    /// <summary>Where the id of the skin in use is kept.</summary>
    public const string CURRENT_SKIN_KEY = GameConfig.CURRENT_SKIN_KEY;

    /// <summary>Where the owned record is kept.</summary>
    public const string SKIN_DATA_KEY = "skindata";

    /// <summary>Where the skin shop keeps the skin the player last tapped.</summary>
    public const string LAST_HAND_SELECTED_SKIN_KEY = GameConfig.LAST_HAND_SELECTED_SKIN_KEY;

    private static readonly Color FallbackBody = Color.FromBytes(0xFF, 0xD1, 0x66);
    private static readonly Color FallbackCheeks = Color.FromBytes(0xFF, 0x8A, 0x80);

    /// <summary>Read by nothing.</summary>
    public int skinNumber;

    /// <summary>The loaded skin table (this service's own copy).</summary>
    public SkinGenerator skinGenerator = new();

    /// <summary>The owned record.</summary>
    public SkinSaveData savedSkinData = new();

    private int _reportedBadId = -1;

    public void Awake()
    {
    }

    public void Start() => Init();

    public void Destroy()
    {
    }

    /// <summary>Loads the table and the owned record, starting and completing the record where needed.</summary>
    public void Init()
    {
        skinGenerator = LoadTable(logger);
        var record = StoredRecordReader.Read(GameServices.GetDB(), SKIN_DATA_KEY, static text =>
            Json.Deserialize<SkinSaveData>(text) is { savedData: not null } read ? read : null);
        if (record == null)
        {
            record = new SkinSaveData();
            record.savedData[0] = true;
            savedSkinData = record;
            SaveSkinData();
        }

        savedSkinData = record;
        if (record.savedData.Count < skinGenerator.skinData.Length)
        {
            foreach (var row in skinGenerator.skinData)
            {
                record.savedData.TryAdd(row.id, false);
            }

            SaveSkinData();
        }

        // The worn skin is on screen in the game's first frame: its face is painted on a worker meanwhile.
        if (GetSkinSprite().Texture is ImageTexture { IsPainted: false } face)
        {
            _ = Task.Run(face.PaintNow);
        }
    }

    /// <summary>The id of the skin in use (0 when none was chosen).</summary>
    public int GetSkinId() => GameServices.GetDB().GetInt(CURRENT_SKIN_KEY, 0);

    /// <summary>Wears skin <paramref name="id"/> from now on (stored, flushed); the caller announces the theme.</summary>
    public void SetSkin(int id) => GameServices.GetDB().SetInt(CURRENT_SKIN_KEY, id, true);

    /// <summary>A copy of the row of the skin in use.</summary>
    public SkinGenerator.SkinData GetSkin() => skinGenerator.skinData[CurrentRow()];

    /// <summary>Row <paramref name="i"/> of the table.</summary>
    public SkinGenerator.SkinData GetSkinAtIndex(int i) => skinGenerator.skinData[i];

    /// <summary>The picture of the skin in use.</summary>
    public Sprite GetSkinSprite() => GetSkin().sprite ?? SkinTableReader.Face(FallbackBody, FallbackCheeks);

    /// <summary>The decoration of the skin in use, or none.</summary>
    public SceneTemplate? GetSkinExtraGo() => GetSkin().extraGo;

    /// <summary>The colour of the hit particles of the skin in use.</summary>
    public Color GetCollisionColors() => GetSkin().particleColor;

    /// <summary>The table, shared (the shop reads it live).</summary>
    public SkinGenerator GetSkinGenerator() => skinGenerator;

    /// <summary>The owned record, shared.</summary>
    public SkinSaveData GetSavedSkinData() => savedSkinData;

    /// <summary>Marks skin <paramref name="id"/> owned and stores the record.</summary>
    public void SetSkinSavedData(int id)
    {
        var text = id.ToString(CultureInfo.InvariantCulture);
        if (savedSkinData.savedData.ContainsKey(id))
        {
            EngineLog.Log("Changed key " + text);
            savedSkinData.savedData[id] = true;
        }
        else
        {
            EngineLog.Log("Added key " + text);
            savedSkinData.savedData.Add(id, true);
        }

        SaveSkinData();
    }

    /// <summary>Stores the owned record (flushed) and writes its text to the log.</summary>
    public void SaveSkinData()
    {
        var json = Json.Serialize(savedSkinData);
        EngineLog.Log(json);
        GameServices.GetDB().SetString(SKIN_DATA_KEY, json, true);
    }

    /// <summary>The table of <see cref="SkinGenerator.Resource"/>, or a one-skin table (logged) when it is missing or broken.</summary>
    internal static SkinGenerator LoadTable(Velmora.Framework.Logging.Logger log)
    {
        try
        {
            var text = EngineRuntime.Current.Resources.LoadText(SkinGenerator.Resource);
            if (text != null)
            {
                return SkinTableReader.Read(text);
            }

            log.Error("No skin table at \"{0}\"; one built-in skin stands in", SkinGenerator.Resource);
        }
        catch (JsonException e)
        {
            log.Error("The skin table \"{0}\" cannot be read ({1}); one built-in skin stands in", SkinGenerator.Resource, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("The skin table \"{0}\" cannot be read; one built-in skin stands in", SkinGenerator.Resource, e);
        }

        return new SkinGenerator
        {
            skinData =
            [
                new SkinGenerator.SkinData
                {
                    id = 0,
                    sprite = SkinTableReader.Face(FallbackBody, FallbackCheeks),
                    particleColor = Color.White,
                    startDate = string.Empty,
                    endDate = string.Empty,
                },
            ],
        };
    }

    // A stored id the table has no row for (an older table, a damaged store) wears skin 0 instead of failing the game.
    private int CurrentRow()
    {
        var id = GetSkinId();
        if ((uint)id < (uint)skinGenerator.skinData.Length)
        {
            return id;
        }

        if (_reportedBadId != id)
        {
            _reportedBadId = id;
            logger.Error("The skin in use, {0}, is not in the skin table; skin 0 is worn", id);
        }

        return 0;
    }
}

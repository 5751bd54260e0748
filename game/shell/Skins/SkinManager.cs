using System.Numerics;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;

/// <summary>Knows the skin the player wears: its picture, its theme, its extra object and its collision colour.</summary>
// Stands in for the shell's skin manager until the skin shop lands: six built-in skins, one per theme, the last one
// special; the current skin is kept in memory only, and SelectSkin stands for the shop's choice.
public sealed class SkinManager : AbstractService, IService
{
    private static readonly (string Name, Color Body, Color Cheeks, Color Hit)[] Looks =
    [
        ("sunny", Color.FromBytes(0xFF, 0xD1, 0x66), Color.FromBytes(0xFF, 0x8A, 0x80), Color.FromBytes(0xFF, 0xE5, 0x9E)),
        ("splash", Color.FromBytes(0x4C, 0xC9, 0xF0), Color.FromBytes(0xF7, 0x25, 0x85), Color.FromBytes(0xB8, 0xF2, 0xFF)),
        ("sprout", Color.FromBytes(0x90, 0xBE, 0x6D), Color.FromBytes(0xF9, 0x84, 0x4A), Color.FromBytes(0xE0, 0xF5, 0xC8)),
        ("dusk", Color.FromBytes(0xC7, 0x7D, 0xFF), Color.FromBytes(0xFF, 0x6F, 0x91), Color.FromBytes(0xF0, 0xD9, 0xFF)),
        ("snowy", Color.FromBytes(0xF1, 0xF5, 0xF9), Color.FromBytes(0x7D, 0xD3, 0xFC), Color.FromBytes(0xFF, 0xFF, 0xFF)),
        ("royal", Color.FromBytes(0xFF, 0x9F, 0x1C), Color.FromBytes(0xE7, 0x1D, 0x36), Color.FromBytes(0xFF, 0xD1, 0x66)),
    ];

    private readonly SkinGenerator _skins = new();
    private readonly Sprite?[] _sprites = new Sprite?[Looks.Length];
    private SceneTemplate? _crown;
    private int _current;

    public SkinManager()
    {
        for (var i = 0; i < Looks.Length; i++)
        {
            _skins.skinData.Add(new SkinGenerator.SkinData { id = i, themeId = i, isSpecial = i == Looks.Length - 1 });
        }
    }

    /// <summary>The skin table.</summary>
    public SkinGenerator skinGenerator => _skins;

    /// <summary>The id of the skin worn now.</summary>
    public int CurrentSkinId => _current;

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>Wears skin <paramref name="skinId"/> and announces the theme it brings; an unknown id is logged and ignored.</summary>
    public void SelectSkin(int skinId)
    {
        if ((uint)skinId >= (uint)_skins.skinData.Count)
        {
            logger.Error("There is no skin {0}; the current skin stays", skinId);
            return;
        }

        _current = skinId;
        GameServices.GetThemeManager().changeTheme();
    }

    /// <summary>The picture of the current skin.</summary>
    public Sprite GetSkinSprite()
    {
        var look = Looks[_current];
        return _sprites[_current] ??= ProceduralSprites.Face(look.Body, look.Cheeks, "skin " + look.Name);
    }

    /// <summary>A copy of the current skin's row.</summary>
    public SkinGenerator.SkinData GetSkin() => _skins.skinData[_current].Copy();

    /// <summary>The current skin's extra object for the target, or null when it brings none.</summary>
    public SceneTemplate? GetSkinExtraGo() => _skins.skinData[_current].isSpecial ? _crown ??= new SceneTemplate("crown", BuildCrown) : null;

    /// <summary>The colour of the particles of the target's hits.</summary>
    public Color GetCollisionColors() => Looks[_current].Hit;

    private static void BuildCrown(SceneObject root)
    {
        var crown = new SceneObject("Crown");
        crown.SetParent(root, keepWorldPlacement: false);
        crown.LocalPosition = new Vector3(0f, 0.62f, 0f);
        var gold = crown.AddBehaviour<ShapeRenderer>();
        gold.SetPolygon([new(-0.36f, -0.14f), new(0.36f, -0.14f), new(0.42f, 0.2f), new(0.2f, 0.04f), new(0f, 0.26f), new(-0.2f, 0.04f), new(-0.42f, 0.2f)]);
        gold.Color = Color.FromBytes(0xFF, 0xC8, 0x3D);
        gold.OutlineColor = Color.FromBytes(0xB4, 0x6A, 0x00);
        gold.OutlineWidth = 0.05f;
        gold.SortingOrder = GameTemplates.Sorting.TargetDetail + 1;
        root.AddBehaviour<CrownSkinController>();
    }
}

using Tumbra.Engine;

/// <summary>The skin table: every skin the player can wear, loaded from the resource "SkinGenerator".</summary>
/// <remarks>Row i has id i: the current skin id is used as a row position, and the owned record and the shop use ids and positions alike.</remarks>
public sealed class SkinGenerator
{
    /// <summary>Resource path of the shipped table.</summary>
    public const string Resource = "SkinGenerator";

    /// <summary>The rows, by skin id.</summary>
    public SkinData[] skinData = [];

    /// <summary>A copy whose rows can change (a season's filler flag) without touching this table.</summary>
    public SkinGenerator Copy() => new() { skinData = (SkinData[])skinData.Clone() };

    /// <summary>One skin: its picture, price, hit colour, decoration, theme and seasonal window.</summary>
    public struct SkinData
    {
        /// <summary>The skin number, equal to the row position.</summary>
        public int id;

        /// <summary>The picture of the target, also shown on the shop's button.</summary>
        public Sprite? sprite;

        /// <summary>Price in stars.</summary>
        public int price;

        /// <summary>Colour of the target's hit particles.</summary>
        public Color particleColor;

        /// <summary>The skin brings a decoration; the shop shows it like an owned skin.</summary>
        public bool isSpecial;

        /// <summary>Background picture of the skin; nothing reads it.</summary>
        public Sprite? bgSprite;

        /// <summary>The decoration put on the target of a special skin.</summary>
        public SceneTemplate? extraGo;

        /// <summary>Row of the theme table the interface wears while the skin is worn.</summary>
        public int themeId;

        /// <summary>Start of the seasonal window, "dd MMM yyyy HH:mm"; empty for none.</summary>
        public string startDate;

        /// <summary>End of the seasonal window, "dd MMM yyyy HH:mm"; empty for none.</summary>
        public string endDate;

        /// <summary>Not available yet: hidden in the shop and left out of the counts; worked out from the clock for dated skins.</summary>
        public bool isFiller;
    }
}

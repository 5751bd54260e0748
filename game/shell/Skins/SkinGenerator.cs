/// <summary>The skin table: every skin the player can wear.</summary>
// Stands in for the shell's skin table until the skin shop lands: the fields the game core reads.
public sealed class SkinGenerator
{
    /// <summary>The rows, by skin id.</summary>
    public List<SkinData> skinData = new();

    /// <summary>One skin.</summary>
    public sealed class SkinData
    {
        public int id;

        /// <summary>The theme (row of the theme table) the skin wears.</summary>
        public int themeId;

        /// <summary>A special skin brings an extra object for the target.</summary>
        public bool isSpecial;

        public SkinData Copy() => (SkinData)MemberwiseClone();
    }
}

/// <summary>The skins the player owns: skin id to owned, stored as JSON under "skindata" with the ids as keys.</summary>
public sealed class SkinSaveData
{
    /// <summary>Owned flag by skin id, in the order the ids were added.</summary>
    public Dictionary<int, bool> savedData = new();
}

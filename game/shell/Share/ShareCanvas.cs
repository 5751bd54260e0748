using Tumbra.Engine;

/// <summary>The root of a share card template: the texts and the skin picture the card builder fills in.</summary>
public sealed class ShareCanvas : Behaviour
{
    /// <summary>The score (endless cards) or the level number (challenge card).</summary>
    public UiText? ScoreText;

    /// <summary>The player's skin.</summary>
    public UiImage? Skin;

    /// <summary>The mode or the kind of level.</summary>
    public UiText? InfoText;
}

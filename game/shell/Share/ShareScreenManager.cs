using Tumbra.Engine;
using Tumbra.Tweening;

/// <summary>A share card: built for a score or a challenge level, rendered to a texture for the share sheet.</summary>
// Stands in for the shell's share cards until sharing lands: the card is a plain 108 by 192 image in the card's
// colour (a tenth of the real card's size) with nothing drawn on it, handed over on the next frame.
public sealed class ShareScreenManager
{
    /// <summary>Width of the stand-in card's texture.</summary>
    public const int CardWidth = 108;

    /// <summary>Height of the stand-in card's texture.</summary>
    public const int CardHeight = 192;

    private ShareScreenManager(string canvas, int score, int index, int level, ChallengeType? type)
    {
        Canvas = canvas;
        Score = score;
        Index = index;
        Level = level;
        Type = type;
    }

    /// <summary>The card's canvas resource: "ShareScreen/ShareCanvas" + index or "ShareScreen/ChallengeShareCanvas".</summary>
    public string Canvas { get; }

    public int Score { get; }

    public int Index { get; }

    public int Level { get; }

    public ChallengeType? Type { get; }

    /// <summary>An endless score card of style <paramref name="index"/> (1 to 3).</summary>
    public static ShareScreenManager Init(int score, int index) =>
        new("ShareScreen/ShareCanvas" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), score, index, 0, null);

    /// <summary>A challenge card of level <paramref name="level"/>.</summary>
    public static ShareScreenManager InitChallenge(int level, ChallengeType type) =>
        new("ShareScreen/ChallengeShareCanvas", 0, 0, level, type);

    /// <summary>Renders the card and calls back with its texture on a later frame.</summary>
    public void RenderImageWrapper(Action<Texture> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Tweens.DelayedCall(0f, () => callback(Render()));
    }

    private ImageTexture Render()
    {
        var image = new PixelImage(CardWidth, CardHeight);
        var rgba = image.Rgba;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = 0x23;
            rgba[i + 1] = 0x2F;
            rgba[i + 2] = 0x45;
            rgba[i + 3] = 0xFF;
        }

        return ImageTexture.FromImage(image, Canvas);
    }
}

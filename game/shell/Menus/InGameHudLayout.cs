using System.Numerics;
using Tumbra.Engine;

/// <summary>The layout the two endless in-game screens share: score, best, wallet, pause, the head-start offers and the notices.</summary>
/// <remarks>
/// Positions are from the middle of the 1080 × 1920 frame, y up. The top of the screen holds the score with the best
/// under it, the pause button at the right and the wallet at the left (where the flying star lands); the offers and
/// the end notice stand over the top of the tower, clear of the target. Everything but the buttons lets presses
/// through to the pieces.
/// </remarks>
public sealed class InGameHudLayout
{
    /// <summary>The wallet's star, where a flying star lands.</summary>
    public static readonly Vector2 WalletStarAt = new(-480f, 630f);

    /// <summary>Where the flying star sets off from (the distance text's place).</summary>
    public static readonly Vector2 DistanceAt = new(-430f, 50f);

    /// <summary>The head-start offers and the end notice.</summary>
    public static readonly Vector2 OfferAt = new(0f, 380f);

    public static readonly Vector2 OfferSize = new(600f, 150f);

    public SceneObject Frame = null!;
    public UiText ScoreText = null!;
    public UiText HighScoreText = null!;
    public UiText StarText = null!;
    public UiText DistanceText = null!;
    public UiText EndlessInfoText = null!;
    public UiText EndlessHighScoreInfoText = null!;
    public UiButton PauseButton = null!;
    public UiImage Mask = null!;
    public SceneObject StarAnimation = null!;
    public UiButton BoosterStarButton = null!;
    public UiButton BoosterRewardedButton = null!;

    /// <summary>Lays the screen out under <paramref name="screen"/>; <paramref name="beforePause"/> adds what must lie over the rest but under the pause button.</summary>
    public static InGameHudLayout Build(SceneObject screen, bool speed, Action<SceneObject>? beforePause = null)
    {
        var hud = new InGameHudLayout { Frame = InGameHud.Frame(screen) };
        var frame = hud.Frame;
        var ink = ScreenStyle.Ink;
        hud.Mask = InGameHud.TopVeil(frame, "Mask", 560f, new Color(1f, 1f, 1f, 0.45f));

        // Score, and the mode's best under it.
        if (speed)
        {
            InGameHud.Pill(frame, "ScorePill", new Vector2(400f, 196f), new Vector2(0f, 828f), InGameHud.PillWhite, 60f);
            hud.ScoreText = InGameHud.Text(frame, "ScoreText", "0", 110, ink, new Vector2(380f, 130f), new Vector2(0f, 850f));
            InGameHud.Text(frame, "ScoreUnit", "METERS", 30, ScreenStyle.Muted, new Vector2(380f, 44f), new Vector2(0f, 770f));
        }
        else
        {
            InGameHud.Pill(frame, "ScorePill", new Vector2(400f, 170f), new Vector2(0f, 835f), InGameHud.PillWhite, 60f);
            hud.ScoreText = InGameHud.Text(frame, "ScoreText", "0", 120, ink, new Vector2(380f, 150f), new Vector2(0f, 835f));
        }

        var bestY = speed ? 686f : 706f;
        InGameHud.Pill(frame, "BestPill", new Vector2(300f, 74f), new Vector2(0f, bestY), InGameHud.PillWhite);
        InGameHud.Text(frame, "BestCaption", "BEST", 32, ScreenStyle.Muted, new Vector2(130f, 60f), new Vector2(-72f, bestY), TextAnchor.MiddleRight);
        hud.HighScoreText = InGameHud.Text(frame, "HighScoreText", "0", 44, ink, new Vector2(140f, 60f), new Vector2(76f, bestY), TextAnchor.MiddleLeft);
        hud.HighScoreText.Text = "0";

        // The wallet, at the left, its star where flying stars land.
        InGameHud.Pill(frame, "WalletPill", new Vector2(262f, 104f), new Vector2(-397f, WalletStarAt.Y), InGameHud.PillWhite);
        InGameHud.Icon(frame, "WalletStar", ScreenIcons.Star, new Vector2(88f, 88f), WalletStarAt, Color.White);
        hud.StarText = InGameHud.Text(frame, "StarText", "0", 56, ink, new Vector2(150f, 80f), new Vector2(-360f, WalletStarAt.Y), TextAnchor.MiddleLeft);

        var burst = InGameHud.Element(frame, "StarAnimation", new Vector2(10f, 10f), WalletStarAt);
        burst.AddBehaviour(new UiBurst { sprite = ScreenIcons.Star, sparkSize = 36f, speed = 360f, duration = 0.6f, count = 10 });
        burst.SetActive(false);
        hud.StarAnimation = burst;

        hud.DistanceText = InGameHud.Text(frame, "DistanceText", string.Empty, 40, ink, new Vector2(200f, 60f), DistanceAt);

        // The head start, before the first tap: for stars or for a video.
        hud.BoosterStarButton = InGameHud.OfferButton(frame, "BoosterStarButton", ScreenIcons.Star, Color.White, "Head start", "for 30 stars", OfferSize, OfferAt, InGameHud.StarButtonFill);
        hud.BoosterRewardedButton = InGameHud.OfferButton(frame, "BoosterRewardedButton", ScreenIcons.Video, Color.White, "Head start", "watch a video", OfferSize, OfferAt, InGameHud.VideoButtonFill);
        InGameHud.Show(hud.BoosterStarButton, false);
        InGameHud.Show(hud.BoosterRewardedButton, false);

        hud.EndlessHighScoreInfoText = InGameHud.Badge(frame, "EndlessHighScoreInfoText", "<b>New best!</b>", 50, ink, ScreenIcons.StarGold, new Vector2(340f, 92f), new Vector2(0f, speed ? 590f : 606f));
        InGameHud.Show(hud.EndlessHighScoreInfoText, false);
        hud.EndlessInfoText = InGameHud.Badge(frame, "EndlessInfoText", string.Empty, 84, Color.White, InGameHud.NoticeFill, new Vector2(640f, 170f), OfferAt);
        InGameHud.Show(hud.EndlessInfoText, false);

        beforePause?.Invoke(frame);
        hud.PauseButton = InGameHud.IconButton(frame, "PauseButton", ScreenIcons.Pause, 136f, new Vector2(442f, 842f), InGameHud.PillWhite, ink);
        return hud;
    }
}

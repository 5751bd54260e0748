using EngineStandardAssets.ImageEffects;
using Tumbra.Engine;
using Tumbra.Tweening;

/// <summary>The game-over fades of the grey-out effect over its overlay image: the white-out, the fade from black, the flash.</summary>
/// <remarks>
/// The fades run on the tweening package with the effect's object as their target. Ending a game mid-fade (every
/// tween killed with its completion) jumps to the fade from black, which then runs out on its own. Each fade first
/// looks at the overlay: while it is shown a fade is running, and a second call does nothing.
/// </remarks>
public static class GrayscaleFades
{
    /// <summary>Seconds of the white-out and of the fade from black.</summary>
    public const float FadeSeconds = 0.5f;

    /// <summary>Alpha the flash starts at.</summary>
    public const float FlashAlpha = 0.8f;

    /// <summary>Seconds the flash holds before it fades.</summary>
    public const float FlashHoldSeconds = 0.1f;

    /// <summary>Seconds of the flash's fade.</summary>
    public const float FlashFadeSeconds = 1f;

    extension(Grayscale effect)
    {
        /// <summary>The game-over fade: white fades in, then black fades out and the picture gets its colours back.</summary>
        public void TriggerBlack()
        {
            if (effect.OverlayBusy() is not { } overlay)
            {
                return;
            }

            overlay.SceneObject.SetActive(true);
            overlay.Color = Color.White.WithAlpha(0f);
            Tweens.Value(0f, 1f, FadeSeconds, a => overlay.Color = Color.White.WithAlpha(a), effect.SceneObject)
                .SetEase(Ease.OutQuad)
                .OnComplete(() =>
                {
                    overlay.SceneObject.SetActive(false);
                    effect.OpenBlack();
                    if (Camera.Main?.SceneObject.GetBehaviour<Grayscale>() is { } main)
                    {
                        main.effectAmount = 0f;
                    }
                });
        }

        /// <summary>A fade from black.</summary>
        public void OpenBlack()
        {
            if (effect.OverlayBusy() is not { } overlay)
            {
                return;
            }

            overlay.SceneObject.SetActive(true);
            overlay.Color = Color.Black.WithAlpha(1f);
            Tweens.Value(1f, 0f, FadeSeconds, a => overlay.Color = Color.Black.WithAlpha(a), effect.SceneObject)
                .SetEase(Ease.OutQuad)
                .OnComplete(() => overlay.SceneObject.SetActive(false));
        }

        /// <summary>A white flash that holds for a moment and fades.</summary>
        public void TriggerFlash()
        {
            if (effect.OverlayBusy() is not { } overlay)
            {
                return;
            }

            overlay.SceneObject.SetActive(true);
            overlay.Color = Color.White.WithAlpha(FlashAlpha);
            Tweens.Value(FlashAlpha, 0f, FlashFadeSeconds, a => overlay.Color = Color.White.WithAlpha(a), effect.SceneObject)
                .SetDelay(FlashHoldSeconds)
                .SetEase(Ease.OutQuad)
                .OnComplete(() => overlay.SceneObject.SetActive(false));
        }

        // The overlay when it is free for a new fade; null while one runs, or when the scene set no overlay (logged).
        private UiImage? OverlayBusy()
        {
            var overlay = effect.GameOverImage;
            if (overlay == null)
            {
                EngineLog.Error("[Grayscale] '" + effect.Name + "' has no overlay image; the fade is skipped");
                return null;
            }

            return overlay.SceneObject.ActiveInHierarchy ? null : overlay;
        }
    }
}

using System.Collections;
using System.Numerics;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>A full-screen ad panel that also shows the ad's branded offer image, with its title and subtext.</summary>
/// <remarks>
/// The image is downloaded on the panel's own routine when the ad has loaded; becoming inactive stops the routine
/// and gives the request up. An icon that gives both sizes has its image resized to them.
/// </remarks>
public abstract class BrandedAdPanel : FullScreenAdPanel
{
    private EngineWebRequest? pendingImage;

    public UiButton? dismissHudButton;

    public UiImage? brandedHud;

    public UiText? brandedHudTitle;

    public UiText? brandedHudSubtext;

    /// <summary>Hides the offer image with its labels.</summary>
    public void DismissBrandedHUD() => SetOfferImage(false, false, false, false);

    protected override void OnActivated()
    {
        if (dismissHudButton != null)
        {
            dismissHudButton.Interactable = false;
        }

        SetShown(brandedHudTitle, false);
        SetShown(brandedHudSubtext, false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        pendingImage?.Abort();
        pendingImage?.Dispose();
        pendingImage = null;
    }

    /// <summary>Starts the offer-image download when the icon names a picture.</summary>
    protected void ShowOfferImage(BrandedHudIcon? icon)
    {
        if (icon != null && !string.IsNullOrEmpty(icon.url) && IsActiveAndEnabled)
        {
            StartRoutine(OfferImageRoutine(icon));
        }
    }

    private IEnumerator OfferImageRoutine(BrandedHudIcon icon)
    {
        ImageTexture? texture = null;
        yield return OfferImage.Download(icon.url!, r => pendingImage = r, t => texture = t);
        if (texture == null)
        {
            yield break;
        }

        if (icon.height > 0 && icon.width > 0)
        {
            texture = Utils.ResizeTexture2D(texture, (int)icon.width, (int)icon.height);
        }

        if (brandedHud != null)
        {
            brandedHud.Sprite = new Sprite(texture, pivot: Vector2.Zero);
        }

        if (brandedHudTitle != null)
        {
            brandedHudTitle.RichText = false;
            brandedHudTitle.Text = icon.title ?? string.Empty;
        }

        if (brandedHudSubtext != null)
        {
            brandedHudSubtext.RichText = false;
            brandedHudSubtext.Text = icon.subtext ?? string.Empty;
        }

        SetOfferImage(true, true, !string.IsNullOrEmpty(icon.title), !string.IsNullOrEmpty(icon.subtext));
    }

    private void SetOfferImage(bool drawn, bool dismissClickable, bool titleShown, bool subtextShown)
    {
        if (brandedHud != null)
        {
            brandedHud.Enabled = drawn;
        }

        if (dismissHudButton != null)
        {
            dismissHudButton.Interactable = dismissClickable;
        }

        SetShown(brandedHudTitle, titleShown);
        SetShown(brandedHudSubtext, subtextShown);
    }

    private static void SetShown(UiText? label, bool shown)
    {
        if (label != null && label.SceneObject.IsAlive)
        {
            label.SceneObject.SetActive(shown);
        }
    }
}

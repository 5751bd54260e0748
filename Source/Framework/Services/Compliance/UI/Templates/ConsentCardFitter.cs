using System.Numerics;
using Tumbra.Engine;

namespace Velmora.Framework.Services.Compliance.UI.Templates;

/// <summary>
/// Sizes the consent dialog's card to what it shows: the title, the body at its own height (up to the tallest card,
/// beyond which the body scrolls in its view) and the footer that is on, so no empty card stands above the buttons.
/// </summary>
/// <remarks>Fitted every frame before drawing: a language switch, a footer change or a window resize is followed at once.</remarks>
internal sealed class ConsentCardFitter : Behaviour
{
    /// <summary>Where the body's view starts, under the card's top edge.</summary>
    public const float BodyTop = 160f;

    /// <summary>Space between the body's last line and the top of the footer.</summary>
    public const float Gap = 50f;

    /// <summary>The tallest card, as the other start-up dialogs have it.</summary>
    public const float MaxHeight = 1000f;

    /// <summary>The smallest card, so a short text still reads as a dialog.</summary>
    public const float MinHeight = 520f;

    public UiImage? panel;
    public UiText? body;
    public UiRect? view;
    public SceneObject? footerAllowDeny;
    public SceneObject? footerOk;

    /// <summary>How far the accept/deny footer's buttons reach up from the card's bottom edge.</summary>
    public float allowDenyHeight;

    /// <summary>How far the OK footer (status line and switch over the OK button) reaches up.</summary>
    public float okHeight;

    internal ComplianceWidgets? widgets;

    private float _fitted;

    public void Fit()
    {
        if (panel == null || body == null || view == null)
        {
            return;
        }

        var footer = footerOk is { ActiveSelf: true } ? okHeight : allowDenyHeight;
        var room = MaxHeight - BodyTop - Gap - footer;
        var shown = MathF.Min(body.PreferredHeight, room);

        // Heights rounded up to 10 units: a card sprite per height, and few heights.
        var height = MathF.Ceiling(MathF.Max(MinHeight, BodyTop + shown + Gap + footer) / 10f) * 10f;
        view.SizeDelta = view.SizeDelta with { Y = height - BodyTop - Gap - footer };
        if (MathF.Abs(height - _fitted) < 0.5f)
        {
            return;
        }

        _fitted = height;
        var rect = panel.UiRect;
        rect.SizeDelta = rect.SizeDelta with { Y = height };
        if (widgets != null)
        {
            panel.Sprite = widgets.Rounded(new Vector2(rect.SizeDelta.X, height), 40f);
        }
    }

    protected override void OnEnable() => Fit();

    protected override void OnUpdate() => Fit();

    protected override void OnLateUpdate() => Fit();
}

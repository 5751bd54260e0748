using System.Globalization;
using Tumbra.Engine;
using Tumbra.Tweening;

/// <summary>A number on a text that counts to each new value it is given (scores, bests, the star wallet).</summary>
/// <remarks>
/// A newer <see cref="SetInt"/> takes over: an older count moving the other way, or already past the newest
/// target, no longer changes the text. A text that shows no number counts from 0.
/// </remarks>
public sealed class AnimatedText : Behaviour
{
    /// <summary>The text on the same object, found when the component is created.</summary>
    public UiText? animatedText;

    /// <summary>The last value asked for.</summary>
    public int targetValue;

    /// <summary>Seconds one count takes, set where the screen is laid out.</summary>
    public float animDuration = 0.5f;

    /// <summary>Counts the text from the number it shows now to <paramref name="value"/>.</summary>
    public void SetInt(int value)
    {
        targetValue = value;
        var from = Shown();
        Tweens.Value(from, value, animDuration, v =>
        {
            var a = Shown();
            if ((a < value && a < targetValue) || (a > value && a > targetValue))
            {
                Show((int)MathF.Truncate(v));
            }
        }, SceneObject).SetEase(Ease.InOutQuad);
    }

    protected override void OnCreate() => animatedText ??= SceneObject.GetBehaviour<UiText>();

    private int Shown() =>
        animatedText != null && int.TryParse(animatedText.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private void Show(int value)
    {
        if (animatedText != null)
        {
            animatedText.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}

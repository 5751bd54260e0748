using System.Numerics;
using System.Runtime.CompilerServices;
using Tumbra.Engine;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Compliance.Localization;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>What the privacy and policy-change dialogs share: setting their texts, reading their options, sizing their bodies.</summary>
internal static class DialogTexts
{
    /// <summary>The parent company's name, filled into the legal texts.</summary>
    internal const string ParentCompanyName = "Kelvane";

    private static readonly Logger Log = Logger.Factory.Create(typeof(DialogTexts));

    // The font each rich-text label had before a language took the custom font, so a switch back restores it.
    [ProcessWide("each label's own font, kept weakly by the label")]
    private static readonly ConditionalWeakTable<UiText, StrongBox<Font?>> OwnFonts = new();

    /// <summary>A rich-text label's text, in the translator's custom font when its language needs one.</summary>
    public static void SetRich(UiText? label, string text)
    {
        if (label == null)
        {
            return;
        }

        var translator = Translator.Instance;
        var own = OwnFonts.GetValue(label, l => new StrongBox<Font?>(l.Font));
        label.Font = translator.NeedsCustomFont() ? translator.GetCustomFontAsset() ?? own.Value : own.Value;
        label.Text = text;
        label.SceneObject.GetBehaviour<UiHeightFitter>()?.Fit();
    }

    /// <summary>The phrase on a button's plain label (its first text below it), which keeps its own font.</summary>
    public static void SetLabel(UiButton? button, string text)
    {
        if (button?.SceneObject.GetBehaviourInChildren<UiText>(includeInactive: true) is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>The label text on a button, for tests and tools; empty without one.</summary>
    public static string LabelOf(UiButton? button) =>
        button?.SceneObject.GetBehaviourInChildren<UiText>(includeInactive: true)?.Text ?? string.Empty;

    /// <summary>A body that keeps its top edge and grows downwards to the height its text needs.</summary>
    public static void GrowDownwards(UiText? body)
    {
        if (body == null)
        {
            return;
        }

        var obj = body.SceneObject;
        if (obj.GetBehaviour<UiHeightFitter>() == null)
        {
            obj.AddBehaviour<UiHeightFitter>();
        }

        var rect = body.UiRect;
        rect.AnchorMin = rect.AnchorMin with { Y = 1f };
        rect.AnchorMax = rect.AnchorMax with { Y = 1f };
        rect.Pivot = rect.Pivot with { Y = 1f };
    }

    /// <summary>A dialog's option: the fallback when absent, and (with an error) when it holds another kind of value or no known one.</summary>
    public static T Option<T>(Dictionary<DialogOptions, object>? options, DialogOptions key, T fallback)
    {
        if (options == null || !options.TryGetValue(key, out var value) || value == null)
        {
            return fallback;
        }

        if (value is T typed && (!typed.GetType().IsEnum || Enum.IsDefined(typed.GetType(), typed)))
        {
            return typed;
        }

        Log.Error("Dialog option {0} holds {1} ({2}), not a valid {3}; it is taken as absent.", key.ToString(), value, value.GetType().Name, typeof(T).Name);
        return fallback;
    }

    /// <summary>Binds a button's click, if the template gave the button.</summary>
    public static void Bind(UiButton? button, Action action) => button?.Clicked.AddListener(action);

    public static void Unbind(UiButton? button, Action action) => button?.Clicked.RemoveListener(action);

    public static void SetAnchoredPosition(UiButton? button, Vector2 position)
    {
        if (button != null)
        {
            (button.SceneObject.GetBehaviour<UiRect>() ?? button.SceneObject.AddBehaviour<UiRect>()).AnchoredPosition = position;
        }
    }
}

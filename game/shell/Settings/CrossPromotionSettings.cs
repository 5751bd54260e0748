using Tumbra.Engine;
using Velmora.Framework.Util;

/// <summary>The two games of the studio that the challenge screen advertises: each one's tag, link and picture.</summary>
/// <remarks>
/// Release settings of the group "CrossPromotion" (the resource "Settings/CrossPromotion"), each value overridden by
/// its environment variable. The tag names the game in the "crosspromotion" event and on its button; the link is
/// opened through the engine's page opener, which refuses anything but an absolute web address; the picture is a
/// resource path, drawn on the button when it exists. A game without a tag gets the tag of its place ("first",
/// "second"), so its button still says what it is; nothing of the settings is ever logged.
/// </remarks>
public sealed class CrossPromotionSettings
{
    public const string SettingsName = "CrossPromotion";

    /// <summary>The keys and environment variables of one promoted game, in the order tag, link, picture.</summary>
    public static readonly IReadOnlyList<(string Key, string Variable)> FirstKeys =
    [
        ("firstTag", "TUMBRA_CROSSPROMO_FIRST_TAG"),
        ("firstLink", "TUMBRA_CROSSPROMO_FIRST_LINK"),
        ("firstImage", "TUMBRA_CROSSPROMO_FIRST_IMAGE"),
    ];

    public static readonly IReadOnlyList<(string Key, string Variable)> SecondKeys =
    [
        ("secondTag", "TUMBRA_CROSSPROMO_SECOND_TAG"),
        ("secondLink", "TUMBRA_CROSSPROMO_SECOND_LINK"),
        ("secondImage", "TUMBRA_CROSSPROMO_SECOND_IMAGE"),
    ];

    private CrossPromotionSettings(PromotedGame first, PromotedGame second)
    {
        First = first;
        Second = second;
    }

    public PromotedGame First { get; }

    public PromotedGame Second { get; }

    /// <summary>The settings of the running engine's resources (none without an engine), the environment winning.</summary>
    public static CrossPromotionSettings Load()
    {
        var settings = EngineRuntime.HasCurrent
            ? DeploymentSettings.Load(EngineRuntime.Current.Resources, SettingsName)
            : DeploymentSettings.FromJson(SettingsName, "{}");
        return From(settings);
    }

    /// <summary>The two games of one settings group.</summary>
    public static CrossPromotionSettings From(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new CrossPromotionSettings(Read(settings, FirstKeys, "first"), Read(settings, SecondKeys, "second"));
    }

    private static PromotedGame Read(DeploymentSettings settings, IReadOnlyList<(string Key, string Variable)> keys, string place)
    {
        var tag = settings.GetOrEmpty(keys[0].Key, keys[0].Variable).Trim();
        return new PromotedGame(
            tag.Length == 0 ? place : tag,
            settings.GetOrEmpty(keys[1].Key, keys[1].Variable).Trim(),
            settings.GetOrEmpty(keys[2].Key, keys[2].Variable).Trim());
    }
}

/// <summary>One advertised game: its tag, its link and the resource path of its picture (either may be empty).</summary>
public sealed record PromotedGame(string Tag, string Link, string Image);

namespace Tumbra.AdSdkStandIn;

/// <summary>A branded icon of a scripted slot: where its picture is, its texts and the size it asks for (0 for the picture's own).</summary>
public sealed record ScriptedBrandedIcon(string Url, string Title, string Subtext, float Width, float Height);

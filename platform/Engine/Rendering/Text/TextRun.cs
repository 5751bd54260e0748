namespace Tumbra.Engine;

/// <summary>A piece of text with one style: bold or not, its own size (or the text's), its own colour (or the text's).</summary>
public readonly record struct TextRun(string Text, bool Bold = false, float? Size = null, Color? Color = null);

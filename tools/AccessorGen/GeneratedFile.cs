namespace Tumbra.Tools.AccessorGen;

/// <summary>One output file: its path under the generated folder ("/" separators) and its text.</summary>
public sealed record GeneratedFile(string RelativePath, string Content);

namespace Tumbra.Engine;

/// <summary>A TrueType font for labels and canvas texts.</summary>
/// <remarks>
/// The shipped default is DejaVu Sans (resources "fonts/DejaVuSans.ttf", its licence beside it). Names of fonts that
/// other platforms build in (such as "Arial.ttf") stand for the default font here.
/// </remarks>
public sealed class Font
{
    /// <summary>Resource path of the default font.</summary>
    public const string DefaultResourcePath = "fonts/DejaVuSans.ttf";

    /// <summary>Resource path of the bold face of the default font.</summary>
    public const string DefaultBoldResourcePath = "fonts/DejaVuSans-Bold.ttf";

    private Font? _boldFace;

    private Font(string name, string? filePath, bool isDefault, bool isBold)
    {
        Name = name;
        FilePath = filePath;
        IsDefault = isDefault;
        IsBold = isBold;
    }

    /// <summary>The default font; the device finds its file in the resources it was given.</summary>
    public static Font Default { get; } = new("DejaVuSans", null, isDefault: true, isBold: false);

    /// <summary>The bold face of the default font.</summary>
    public static Font DefaultBold { get; } = new("DejaVuSans-Bold", null, isDefault: true, isBold: true);

    public string Name { get; }

    /// <summary>The font file, or null for the default fonts.</summary>
    public string? FilePath { get; }

    public bool IsDefault { get; }

    public bool IsBold { get; }

    /// <summary>A font resource of the running runtime (".ttf" or ".otf"); null, with an error logged, when it is missing.</summary>
    public static Font? Load(string resourcePath)
    {
        var file = EngineRuntime.Current.Resources.Resolve(resourcePath, [".ttf", ".otf"]);
        if (file == null)
        {
            EngineLog.Error($"[Rendering] font resource '{resourcePath}' not found.");
            return null;
        }

        return FromFile(file);
    }

    /// <summary>A font file.</summary>
    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path), isDefault: false, isBold: false);

    /// <summary>A font built into the platform by name; here every such name is the default font (bold when the name says so).</summary>
    public static Font GetBuiltin(string name) =>
        name != null && name.Contains("bold", StringComparison.OrdinalIgnoreCase) ? DefaultBold : Default;

    /// <summary>
    /// The face to draw bold text with: the default's bold face; for a font file "Name.ext", the file "Name-Bold.ext"
    /// beside it when one ships; otherwise this font itself (bold runs then draw regular).
    /// </summary>
    public Font BoldFace => IsDefault ? DefaultBold : _boldFace ??= FindBoldSibling() ?? this;

    private Font? FindBoldSibling()
    {
        if (IsBold || FilePath == null)
        {
            return null;
        }

        var sibling = Path.Combine(Path.GetDirectoryName(FilePath) ?? string.Empty, Path.GetFileNameWithoutExtension(FilePath) + "-Bold" + Path.GetExtension(FilePath));
        return File.Exists(sibling) ? new Font(Path.GetFileNameWithoutExtension(sibling), sibling, isDefault: false, isBold: true) : null;
    }

    public override string ToString() => $"Font '{Name}'";
}

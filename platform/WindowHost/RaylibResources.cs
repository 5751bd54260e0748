using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Tumbra.Engine;
using EngineFont = Tumbra.Engine.Font;
using EngineShader = Tumbra.Engine.Shader;
using EngineTexture = Tumbra.Engine.Texture;
using RFont = Raylib_cs.Font;
using RShader = Raylib_cs.Shader;

namespace Tumbra.WindowHost;

/// <summary>The GPU copies of the engine's textures, fonts and shaders, made on first use and freed at shutdown.</summary>
internal sealed unsafe class RaylibResources : IDisposable
{
    /// <summary>Size the fonts' glyphs are rasterised at; smaller text is drawn from mipmaps, larger is scaled up.</summary>
    private const int FontBaseSize = 64;

    /// <summary>Most characters one atlas holds: at the base size this keeps it within a 4096-pixel texture.</summary>
    private const int MaxAtlasCodepoints = 3500;

    private readonly string _resourcesRoot;
    private readonly Dictionary<EngineTexture, (Texture2D Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private static readonly int[] BaseCodepoints = BuildCodepoints();

    private readonly Dictionary<string, FontEntry> _fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<EngineShader, ShaderEntry> _shaders = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<FontAtlas?>> _preparing = new(StringComparer.Ordinal);
    private RFont? _fallbackFont;

    public RaylibResources(string resourcesRoot)
    {
        _resourcesRoot = resourcesRoot;
        EngineTexture.Releasing += Release;

        // The two default faces draw nearly every text: their Latin atlases are made on a worker while the game
        // starts, so the first frame with text only uploads them.
        foreach (var face in new[] { EngineFont.DefaultResourcePath, EngineFont.DefaultBoldResourcePath })
        {
            var path = Path.Combine(resourcesRoot, face);
            if (File.Exists(path))
            {
                _preparing[path] = Task.Run(() => FontAtlas.Rasterise(path, BaseCodepoints, FontBaseSize));
            }
        }
    }

    /// <summary>The GPU texture of an engine texture; null when it cannot be loaded (logged once).</summary>
    public Texture2D? GetTexture(EngineTexture texture)
    {
        if (texture is RenderTexture rt)
        {
            return GetTarget(rt).Texture;
        }

        if (texture is not ImageTexture image)
        {
            return null;
        }

        if (_textures.TryGetValue(image, out var entry))
        {
            if (entry.Version == image.Version)
            {
                return entry.Texture;
            }

            if (image.Image != null && entry.Texture.Width == image.Width && entry.Texture.Height == image.Height)
            {
                fixed (byte* p = image.Image.Rgba)
                {
                    Raylib.UpdateTexture(entry.Texture, p);
                }

                _textures[image] = (entry.Texture, image.Version);
                return entry.Texture;
            }

            Raylib.UnloadTexture(entry.Texture);
            _textures.Remove(image);
        }

        Texture2D loaded;
        if (image.FilePath != null)
        {
            loaded = Raylib.LoadTexture(image.FilePath);
        }
        else
        {
            fixed (byte* p = image.Image!.Rgba)
            {
                var img = new Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                loaded = Raylib.LoadTextureFromImage(img);
            }
        }

        if (!Raylib.IsTextureValid(loaded))
        {
            ReportOnce("texture:" + image.Name, $"[Rendering] texture '{image.Name}' could not be loaded.");
            return null;
        }

        Raylib.SetTextureFilter(loaded, image.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(loaded, TextureWrap.Clamp);
        _textures[image] = (loaded, image.Version);
        return loaded;
    }

    /// <summary>The GPU render target of an engine render texture, made (cleared to transparent) on first use.</summary>
    public RenderTexture2D GetTarget(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var target))
        {
            return target;
        }

        target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(target.Texture, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
        _targets[texture] = target;
        return target;
    }

    /// <summary>The Raylib font for an engine font (the default font when null or unloadable), with glyphs for <paramref name="text"/>.</summary>
    /// <remarks>
    /// A font's atlas holds the Latin set and every character it was asked to draw or measure so far; a text with a
    /// character the atlas lacks rebuilds it. Whole scripts (thousands of Han characters) are never rasterised.
    /// </remarks>
    public RFont GetFont(EngineFont? font, bool bold, string? text = null)
    {
        font ??= EngineFont.Default;
        if (bold)
        {
            font = font.BoldFace;
        }

        var path = font.FilePath ?? Path.Combine(_resourcesRoot, font.IsBold ? EngineFont.DefaultBoldResourcePath : EngineFont.DefaultResourcePath);
        if (!_fonts.TryGetValue(path, out var entry))
        {
            entry = new FontEntry(path, new HashSet<int>(BaseCodepoints)) { IsDefaultBold = font.IsDefault && font.IsBold };
            _fonts[path] = entry;
            Load(entry);
        }

        if (entry.UsesRegularFace)
        {
            return GetFont(EngineFont.Default, bold: false, text);
        }

        if (entry.FromFile && text != null && entry.Codepoints.Count < MaxAtlasCodepoints && AddCodepoints(entry.Codepoints, text))
        {
            if (entry.Codepoints.Count >= MaxAtlasCodepoints)
            {
                ReportOnce("atlas:" + entry.Path, $"[Rendering] font '{entry.Path}' was asked for {MaxAtlasCodepoints} characters; later new ones draw as the font's blank.");
            }

            Load(entry);
        }

        return entry.Font;
    }

    private void Load(FontEntry entry)
    {
        if (entry.FromFile)
        {
            // Quads already batched with the old atlas must reach the screen before it goes.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(entry.Font);
            entry.FromFile = false;
        }

        if (File.Exists(entry.Path))
        {
            var codepoints = entry.Codepoints.Order().ToArray();
            using var atlas = TakePrepared(entry.Path, codepoints) ?? FontAtlas.Rasterise(entry.Path, codepoints, FontBaseSize);
            if (atlas != null)
            {
                var loaded = atlas.Upload();
                if (Raylib.IsFontValid(loaded) && loaded.Texture.Id != 0)
                {
                    entry.Font = loaded;
                    entry.FromFile = true;
                    return;
                }

                Raylib.UnloadFont(loaded);
            }
        }

        if (entry.IsDefaultBold)
        {
            // A blurred pixel font would turn a bold score into a smear; the regular face of the family reads well.
            ReportOnce("font:" + entry.Path, $"[Rendering] font '{entry.Path}' could not be loaded; bold text uses the regular face.");
            entry.UsesRegularFace = true;
            entry.Font = GetFont(EngineFont.Default, bold: false);
            return;
        }

        ReportOnce("font:" + entry.Path, $"[Rendering] font '{entry.Path}' could not be loaded; text falls back to Raylib's built-in font.");
        _fallbackFont ??= Raylib.GetFontDefault();
        entry.Font = _fallbackFont.Value;
    }

    /// <summary>The atlas made ahead for this file, when it holds exactly these characters; null when there is none (or it was made for others).</summary>
    private FontAtlas? TakePrepared(string path, int[] codepoints)
    {
        if (!_preparing.Remove(path, out var task))
        {
            return null;
        }

        var atlas = task.GetAwaiter().GetResult();
        if (atlas != null && atlas.Codepoints.AsSpan().SequenceEqual(codepoints))
        {
            return atlas;
        }

        atlas?.Dispose();
        return null;
    }

    /// <summary>Adds the text's printable characters; whether any was new.</summary>
    private static bool AddCodepoints(HashSet<int> into, string text)
    {
        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var v = rune.Value;
            if (v >= 32 && !Rune.IsControl(rune) && into.Add(v))
            {
                added = true;
            }
        }

        return added;
    }

    /// <summary>The compiled shader of an engine shader; null (and the shader marked unsupported) when it does not compile.</summary>
    public ShaderEntry? GetShader(EngineShader shader)
    {
        if (_shaders.TryGetValue(shader, out var entry))
        {
            return entry;
        }

        var source = Marshal.StringToCoTaskMemUTF8(shader.FragmentSource);
        RShader compiled;
        try
        {
            compiled = Raylib.LoadShaderFromMemory((sbyte*)null, (sbyte*)source);
        }
        finally
        {
            Marshal.FreeCoTaskMem(source);
        }

        if (!Raylib.IsShaderValid(compiled) || compiled.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Error($"[Rendering] shader '{shader.Name}' does not compile here; effects using it are switched off.");
            shader.MarkUnsupported();
            return null;
        }

        entry = new ShaderEntry(compiled);
        _shaders[shader] = entry;
        return entry;
    }

    public void Release(EngineTexture texture)
    {
        if (_textures.Remove(texture, out var entry))
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        if (texture is RenderTexture rt && _targets.Remove(rt, out var target))
        {
            Raylib.UnloadRenderTexture(target);
            rt.Owner = null;
        }
    }

    public void Dispose()
    {
        EngineTexture.Releasing -= Release;
        foreach (var (t, _) in _textures.Values)
        {
            Raylib.UnloadTexture(t);
        }

        foreach (var (rt, target) in _targets)
        {
            Raylib.UnloadRenderTexture(target);
            rt.Owner = null;
        }

        foreach (var f in _fonts.Values)
        {
            if (f.FromFile)
            {
                Raylib.UnloadFont(f.Font);
            }
        }

        foreach (var s in _shaders.Values)
        {
            Raylib.UnloadShader(s.Shader);
        }

        foreach (var task in _preparing.Values)
        {
            task.GetAwaiter().GetResult()?.Dispose();
        }

        _preparing.Clear();

        _textures.Clear();
        _targets.Clear();
        _fonts.Clear();
        _shaders.Clear();
    }

    private void ReportOnce(string key, string message)
    {
        if (_reported.Add(key))
        {
            EngineLog.Error(message);
        }
    }

    /// <summary>ASCII, Latin-1 and Latin Extended-A (the Latin languages of the phrase tables), and common punctuation.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 383; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return list.ToArray();
    }

    /// <summary>A font file's atlas and the characters it holds.</summary>
    private sealed class FontEntry(string path, HashSet<int> codepoints)
    {
        public string Path { get; } = path;

        public HashSet<int> Codepoints { get; } = codepoints;

        public RFont Font { get; set; }

        /// <summary>Whether <see cref="Font"/> was loaded from the file (and is ours to unload).</summary>
        public bool FromFile { get; set; }

        /// <summary>The default bold face, which stands in for itself with the regular face when its file is missing.</summary>
        public bool IsDefaultBold { get; init; }

        /// <summary>The file was missing: text of this face is drawn with the regular default face.</summary>
        public bool UsesRegularFace { get; set; }
    }

    /// <summary>A compiled shader and its uniform locations by name.</summary>
    internal sealed class ShaderEntry(RShader shader)
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        public RShader Shader { get; } = shader;

        public int Location(string name)
        {
            if (!_locations.TryGetValue(name, out var loc))
            {
                loc = Raylib.GetShaderLocation(Shader, name);
                _locations[name] = loc;
            }

            return loc;
        }
    }
}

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

    /// <summary>Space kept around each glyph of an atlas, as the native atlases keep it.</summary>
    private const int GlyphPadding = 4;

    /// <summary>Largest glyph bitmap taken into an atlas: eight lines at the base size, as the font check allows.</summary>
    private const int MaxGlyphPixels = (8 * FontBaseSize) + 8;

    /// <summary>Widest atlas made.</summary>
    private const int MaxAtlasPixels = 8192;

    private readonly string _resourcesRoot;
    private readonly Dictionary<EngineTexture, (Texture2D Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private static readonly int[] BaseCodepoints = BuildCodepoints();

    private readonly Dictionary<string, FontEntry> _fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<EngineShader, ShaderEntry> _shaders = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<(byte[] Data, string FileType, FontAtlas Atlas)?>> _preparing = new(StringComparer.Ordinal);
    private RFont? _fallbackFont;

    public RaylibResources(string resourcesRoot)
    {
        _resourcesRoot = resourcesRoot;
        EngineTexture.Releasing += Release;

        // The two default faces draw nearly every text: their Latin atlases are checked and made on a worker while
        // the game starts, so the first frame with text only hands them to the GPU.
        foreach (var face in new[] { EngineFont.DefaultResourcePath, EngineFont.DefaultBoldResourcePath })
        {
            var path = Path.Combine(resourcesRoot, face);
            _preparing[path] = Task.Run(() => Prepare(path));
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

        // A picture file is decoded here, not by the native loader: only checked pixels reach the device.
        var pixels = image.Image;
        if (image.FilePath != null)
        {
            pixels = ImageFileInfo.Decode(image.FilePath, out var problem);
            if (pixels == null)
            {
                ReportOnce("texture:" + image.Name, $"[Rendering] texture '{image.Name}' could not be loaded from {image.FilePath} ({problem}); it is not drawn.");
                return null;
            }
        }

        Texture2D loaded;
        fixed (byte* p = pixels!.Rgba)
        {
            var img = new Image { Data = p, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            loaded = Raylib.LoadTextureFromImage(img);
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
            entry = new FontEntry(path, new HashSet<int>(BaseCodepoints)) { IsDefault = font.IsDefault, IsDefaultBold = font.IsDefault && font.IsBold };
            _fonts[path] = entry;
            Load(entry);
        }

        if (entry.UsesRegularFace)
        {
            return GetFont(EngineFont.Default, bold: false, text);
        }

        if (entry.UsesDefaultFace)
        {
            return GetFont(font.IsBold ? EngineFont.DefaultBold : EngineFont.Default, bold: false, text);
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

    /// <remarks>
    /// The file is read and checked once (<see cref="FontFileCheck"/>): the native loader trusts every offset in it,
    /// and a cut or damaged font would take the whole program down with it. Every later atlas is made from the
    /// bytes that passed, never from the file again.
    /// </remarks>
    private void Load(FontEntry entry)
    {
        if (entry.FromFile)
        {
            // Quads already batched with the old atlas must reach the screen before it goes.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(entry.Font);
            entry.FromFile = false;
        }

        var codepoints = entry.Codepoints.Order().ToArray();
        var prepared = TakePrepared(entry, codepoints);
        entry.Data ??= ReadChecked(entry);
        if (entry.Data != null)
        {
            using var atlas = prepared ?? BuildAtlas(entry.Data, codepoints);
            if (atlas != null)
            {
                var loaded = atlas.Upload();
                if (loaded.Texture.Id != 0)
                {
                    Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
                    entry.Font = loaded;
                    entry.FromFile = true;
                    return;
                }

                Raylib.UnloadFont(loaded);
            }

            entry.Why ??= "the font loader refused it";
            entry.Data = null;
        }

        if (entry.IsDefaultBold)
        {
            // A blurred pixel font would turn a bold score into a smear; the regular face of the family reads well.
            ReportOnce("font:" + entry.Path, $"[Rendering] font '{entry.Path}' could not be loaded ({entry.Why}); bold text uses the regular face.");
            entry.UsesRegularFace = true;
            entry.Font = GetFont(EngineFont.Default, bold: false);
            return;
        }

        if (!entry.IsDefault)
        {
            // A font of the game's own: the bundled default face stands in, as for a font that is not there at all.
            ReportOnce("font:" + entry.Path, $"[Rendering] font '{entry.Path}' could not be loaded ({entry.Why}); its text uses the default font.");
            entry.UsesDefaultFace = true;
            entry.Font = GetFont(EngineFont.Default, bold: false);
            return;
        }

        ReportOnce("font:" + entry.Path, $"[Rendering] font '{entry.Path}' could not be loaded ({entry.Why}); text falls back to Raylib's built-in font.");
        _fallbackFont ??= Raylib.GetFontDefault();
        entry.Font = _fallbackFont.Value;
    }

    /// <summary>The checked bytes and the Latin atlas of a default face, made on a worker; none when the file does not pass (said on the main thread).</summary>
    private static (byte[] Data, string FileType, FontAtlas Atlas)? Prepare(string path)
    {
        var probe = new FontEntry(path, new HashSet<int>());
        var data = ReadChecked(probe);
        return data != null && BuildAtlas(data, BaseCodepoints) is { } atlas ? (data, probe.FileType, atlas) : null;
    }

    /// <summary>The atlas made ahead for this face, when it holds exactly these characters (its checked bytes kept for the entry); none otherwise.</summary>
    private FontAtlas? TakePrepared(FontEntry entry, int[] codepoints)
    {
        if (!_preparing.Remove(entry.Path, out var task) || task.GetAwaiter().GetResult() is not { } prepared)
        {
            return null;
        }

        if (entry.Data == null)
        {
            entry.Data = prepared.Data;
            entry.FileType = prepared.FileType;
        }

        if (prepared.Atlas.Codepoints.AsSpan().SequenceEqual(codepoints))
        {
            return prepared.Atlas;
        }

        prepared.Atlas.Dispose();
        return null;
    }

    /// <summary>
    /// The atlas of a font of checked bytes: the native loader rasterises the glyphs, and their atlas is packed here,
    /// row by row at each row's tallest glyph, into a picture that holds them all, with its mipmaps made here too.
    /// Plain CPU work that touches no GL state, so a worker may do it.
    /// </summary>
    /// <remarks>
    /// The native atlas packer gives every row one line's height and checks the space left only when it starts a
    /// row, so a glyph taller than a line (real ones reach a third more, damaged ones any size) is written over the
    /// next row or past the end of its buffer. None when the loader makes nothing or the glyphs need more than the
    /// largest atlas.
    /// </remarks>
    private static FontAtlas? BuildAtlas(byte[] data, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(file, data.Length, FontBaseSize, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        var count = codepoints.Length;
        for (var i = 0; i < count; i++)
        {
            ref var image = ref glyphs[i].Image;
            if (image.Width < 0 || image.Height < 0 || image.Width > MaxGlyphPixels || image.Height > MaxGlyphPixels || (image.Data == null && image.Width * image.Height > 0))
            {
                // Drawn as a blank: the check keeps such glyphs out, this keeps them out of the atlas whatever the loader made.
                Raylib.UnloadImage(image);
                image = new Image { Width = 0, Height = 0, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            }
        }

        var places = new Rectangle[count];
        var (width, height) = PackAtlas(glyphs, count, places);
        if (width == 0)
        {
            Raylib.UnloadFontData(glyphs, count);
            return null;
        }

        // Gray and alpha, as the native atlases are: white everywhere, the glyphs' coverage as alpha.
        var bytes = width * height * 2;
        var pixels = (byte*)Raylib.MemAlloc((uint)bytes);
        var atlasPixels = new Span<byte>(pixels, bytes);
        for (var k = 0; k < bytes; k += 2)
        {
            atlasPixels[k] = 255;
        }

        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data == null)
            {
                continue;
            }

            var source = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
            var x0 = (int)places[i].X;
            var y0 = (int)places[i].Y;
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    atlasPixels[((((y0 + y) * width) + x0 + x) * 2) + 1] = source[(y * image.Width) + x];
                }
            }
        }

        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            recs[i] = places[i];
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, places[i]);
        }

        Raylib.ImageMipmaps(&atlas);
        return new FontAtlas(codepoints, FontBaseSize, GlyphPadding, glyphs, recs, atlas);
    }

    /// <summary>Shelf packing: the narrowest power-of-two square (or half square) that holds every glyph; (0, 0) when none does.</summary>
    private static (int Width, int Height) PackAtlas(GlyphInfo* glyphs, int count, Rectangle[] places)
    {
        for (var width = 256; width <= MaxAtlasPixels; width *= 2)
        {
            int x = GlyphPadding, y = GlyphPadding, row = 0;
            var fits = true;
            for (var i = 0; i < count && fits; i++)
            {
                var w = glyphs[i].Image.Width;
                var h = glyphs[i].Image.Height;
                if (x + w + GlyphPadding > width)
                {
                    x = GlyphPadding;
                    y += row + (2 * GlyphPadding);
                    row = 0;
                }

                if (w + (2 * GlyphPadding) > width)
                {
                    fits = false;
                    break;
                }

                places[i] = new Rectangle(x, y, w, h);
                x += w + (2 * GlyphPadding);
                row = Math.Max(row, h);
            }

            var needed = y + row + GlyphPadding;
            if (!fits || needed > width)
            {
                continue;
            }

            return (width, needed <= width / 2 ? width / 2 : width);
        }

        return (0, 0);
    }

    /// <summary>The font file's bytes when it is there and passes the check; none, with <see cref="FontEntry.Why"/> set, otherwise.</summary>
    private static byte[]? ReadChecked(FontEntry entry)
    {
        byte[] data;
        try
        {
            if (!File.Exists(entry.Path))
            {
                entry.Why = "the file is missing";
                return null;
            }

            if (new FileInfo(entry.Path).Length > FontFileCheck.MaxFileBytes)
            {
                entry.Why = "the file is larger than any font it could be";
                return null;
            }

            data = File.ReadAllBytes(entry.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            entry.Why = "the file cannot be read: " + e.Message;
            return null;
        }

        if (FontFileCheck.Problem(data) is { } problem)
        {
            entry.Why = "the file is damaged: " + problem;
            return null;
        }

        entry.FileType = data.AsSpan(0, 4).SequenceEqual("OTTO"u8) ? ".otf" : ".ttf";
        return data;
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
            task.GetAwaiter().GetResult()?.Atlas.Dispose();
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

        /// <summary>One of the bundled default faces.</summary>
        public bool IsDefault { get; init; }

        /// <summary>The default bold face, which stands in for itself with the regular face when its file is missing.</summary>
        public bool IsDefaultBold { get; init; }

        /// <summary>The file was missing or damaged: text of this face is drawn with the regular default face.</summary>
        public bool UsesRegularFace { get; set; }

        /// <summary>A font of the game's own that was missing or damaged: its text is drawn with the bundled default face.</summary>
        public bool UsesDefaultFace { get; set; }

        /// <summary>The checked bytes every atlas is made from; none until read, or when the file did not pass.</summary>
        public byte[]? Data { get; set; }

        /// <summary>The kind the native loader is told: ".otf" for CFF outlines, else ".ttf".</summary>
        public string FileType { get; set; } = ".ttf";

        /// <summary>Why the file could not be used, for the one log line about it.</summary>
        public string? Why { get; set; }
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

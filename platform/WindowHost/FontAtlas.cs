using Raylib_cs;
using RFont = Raylib_cs.Font;

namespace Tumbra.WindowHost;

/// <summary>A font file's glyphs rasterised into one atlas picture with all its mipmaps, ready to become a Raylib font.</summary>
/// <remarks>
/// <para>Rasterising and the mipmaps are plain CPU work that touches no GL state, so <see cref="Rasterise"/> may run
/// on a worker while the window starts; only <see cref="Upload"/> needs the main thread. Making the mipmaps here
/// rather than on the GPU also spares a software GL (a virtual display) its slow first mipmap generation.</para>
/// <para>The glyphs and rectangles are Raylib's own allocations: an uploaded atlas hands them to the font, which
/// <c>UnloadFont</c> frees; an atlas never uploaded frees them when disposed.</para>
/// </remarks>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixels of padding around each glyph, as Raylib's own font loading uses.</summary>
    private const int Padding = 4;

    private readonly int _size;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;

    private FontAtlas(int[] codepoints, int size, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        Codepoints = codepoints;
        _size = size;
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
    }

    /// <summary>The characters the atlas holds, in increasing order.</summary>
    public int[] Codepoints { get; }

    /// <summary>The atlas of <paramref name="codepoints"/> (in increasing order) from the font file at <paramref name="path"/>, glyphs <paramref name="size"/> pixels high; null when the file gives none.</summary>
    public static FontAtlas? Rasterise(string path, int[] codepoints, int size)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (data.Length == 0 || codepoints.Length == 0)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* chars = codepoints)
        {
            glyphs = Raylib.LoadFontData(file, data.Length, size, chars, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
            return null;
        }

        // As Raylib's own loading does: each glyph's picture becomes its cut of the atlas.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }

        Raylib.ImageMipmaps(&atlas);
        return new FontAtlas(codepoints, size, glyphs, recs, atlas);
    }

    /// <summary>Hands the atlas to the GPU (main thread) and returns the font, filtered across its mipmaps; the atlas is spent.</summary>
    public RFont Upload()
    {
        if (_glyphs == null)
        {
            throw new InvalidOperationException("This atlas was uploaded or freed already.");
        }

        var texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        var font = new RFont
        {
            BaseSize = _size,
            GlyphCount = Codepoints.Length,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        _glyphs = null;
        _recs = null;
        if (texture.Id != 0)
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }

        return font;
    }

    public void Dispose()
    {
        if (_glyphs == null)
        {
            return;
        }

        Raylib.UnloadFontData(_glyphs, Codepoints.Length);
        Raylib.MemFree(_recs);
        Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}

using Raylib_cs;
using RFont = Raylib_cs.Font;

namespace Tumbra.WindowHost;

/// <summary>A font's glyphs packed into one atlas picture with all its mipmaps, not yet on the GPU.</summary>
/// <remarks>
/// <para>Everything up to here is CPU work that touches no GL state, so an atlas may be made on a worker while the
/// window starts; only <see cref="Upload"/> needs the main thread. Making the mipmaps on the CPU also spares a
/// software GL (a virtual display) its slow first mipmap generation.</para>
/// <para>The glyphs and rectangles are Raylib's own allocations: an uploaded atlas hands them to the font, which
/// <c>UnloadFont</c> frees; an atlas never uploaded frees them when disposed.</para>
/// </remarks>
internal sealed unsafe class FontAtlas : IDisposable
{
    private readonly int _size;
    private readonly int _padding;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;

    /// <summary>Takes over <paramref name="glyphs"/>, <paramref name="recs"/> and <paramref name="atlas"/> (with its mipmaps), one glyph and rectangle per codepoint.</summary>
    public FontAtlas(int[] codepoints, int size, int padding, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        Codepoints = codepoints;
        _size = size;
        _padding = padding;
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
    }

    /// <summary>The characters the atlas holds, in increasing order.</summary>
    public int[] Codepoints { get; }

    /// <summary>Hands the atlas to the GPU (main thread) and returns the font; the atlas is spent. A texture id of 0 says the GPU refused it.</summary>
    public RFont Upload()
    {
        if (_glyphs == null)
        {
            throw new InvalidOperationException("This atlas was uploaded or freed already.");
        }

        var texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        var font = new RFont
        {
            BaseSize = _size,
            GlyphCount = Codepoints.Length,
            GlyphPadding = _padding,
            Texture = texture,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        _atlas = default;
        _glyphs = null;
        _recs = null;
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

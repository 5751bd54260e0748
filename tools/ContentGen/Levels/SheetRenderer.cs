/*
 * Lays segments out in a grid of equal cells, filled row by row, and returns the finished picture.
 * The shorter Render overloads only add defaults and pass on to the last one, which sizes the
 * image, appends the target as an extra piece and hands each cell to DrawSegment, then DrawDigits.
 * DrawSegment first works out which piece owns each pixel and only then colours them, since
 * outlines depend on neighbouring owners. Nothing is kept between calls; the static fields are
 * only read.
 */
using System.Numerics;
using Tumbra.Engine;

namespace Tumbra.ContentGen.Levels;

/// <summary>Draws segments side by side into a picture without a window, to look over a whole set at once.</summary>
public static class SheetRenderer
{
    /// <summary>Stands for the target in the list of things to draw.</summary>
    private const int TargetMark = -1;

    /// <summary>
    /// Indexed directly by PieceId, so a piece id outside 0 to 6 throws; a new kind of piece needs
    /// an entry here.
    /// </summary>
    private static readonly (byte R, byte G, byte B)[] KindColours =
    [
        (196, 146, 92), (214, 96, 84), (90, 150, 210), (120, 180, 110), (200, 170, 70), (160, 120, 200), (110, 190, 190),
    ];

    /// <summary>
    /// The default view runs from y = 5.6 down to -0.6, which leaves room above the segment for a
    /// target at its start height of 5.
    /// </summary>
    private const float WorldTop = 5.6f;
    private const float WorldHeight = 6.2f;

    public static PixelImage Render(PieceShapeSet shapes, IReadOnlyList<(string Label, IReadOnlyList<PiecePlacement> Pieces)> segments, int columns = 5, int pixelsPerUnit = 36) =>
        Render(shapes, segments.Select(s => (s.Label, s.Pieces, (Vector2?)null)).ToList(), columns, pixelsPerUnit);

    /// <summary>As above, each segment with the target drawn where it is, if given.</summary>
    public static PixelImage Render(PieceShapeSet shapes, IReadOnlyList<(string Label, IReadOnlyList<PiecePlacement> Pieces, Vector2? Target)> segments, int columns, int pixelsPerUnit) =>
        Render(shapes, segments, columns, pixelsPerUnit, WorldTop, WorldHeight);

    /// <summary>As above with a chosen view: from <paramref name="top"/> down by <paramref name="height"/> world units.</summary>
    public static PixelImage Render(PieceShapeSet shapes, IReadOnlyList<(string Label, IReadOnlyList<PiecePlacement> Pieces, Vector2? Target)> segments, int columns, int pixelsPerUnit, float top, float height)
    {
        var cellW = (int)(8 * pixelsPerUnit);
        var cellH = (int)(height * pixelsPerUnit);
        // Division rounded up, so a part-filled last row still gets its space: 7 segments in 5
        // columns give (7 + 4) / 5 = 2 rows. The column count must be at least 1.
        var rows = (segments.Count + columns - 1) / columns;
        var image = new PixelImage(cellW * columns, cellH * rows);
        image.Fill(new Color(0.12f, 0.13f, 0.16f, 1f));
        for (var i = 0; i < segments.Count; i++)
        {
            var ox = (i % columns) * cellW;
            var oy = (i / columns) * cellH;
            var pieces = segments[i].Pieces.ToList();
            if (segments[i].Target is { } t)
            {
                // Added last so that it is drawn over any piece it overlaps. The list is a copy,
                // so the caller's segment stays as it was.
                pieces.Add(new PiecePlacement(TargetMark, t.X, t.Y, 1f, 1f, 0f));
            }

            DrawSegment(image, shapes, pieces, ox, oy, cellW, cellH, pixelsPerUnit, top);
            DrawDigits(image, segments[i].Label, ox + 4, oy + 4);
        }

        return image;
    }

    private static void DrawSegment(PixelImage image, PieceShapeSet shapes, IReadOnlyList<PiecePlacement> pieces, int ox, int oy, int w, int h, int ppu, float top)
    {
        // Taken from the whole pixel rows, not the requested height: 6.2 units at 36 pixels each
        // is cut to 223 rows, about 6.19 units.
        var height = (float)h / ppu;
        // World x -4..4 across the cell, y from 4.5 at the top to -0.5 at the bottom.
        float ToWorldX(int px) => ((px - ox + 0.5f) / ppu) - 4f;
        // Image rows grow downwards while world y grows upwards, hence the subtraction. The half
        // samples each pixel at its centre.
        float ToWorldY(int py) => top - ((py - oy + 0.5f) / ppu);
        for (var py = oy; py < oy + h; py++)
        {
            for (var px = ox; px < ox + w; px++)
            {
                var wx = ToWorldX(px);
                var wy = ToWorldY(py);
                // The lighter backdrop ends at y = 4 whatever the view, but its lower edge follows
                // the view, 0.6 above the bottom, which is about y = 0 by default.
                if (Math.Abs(wx) > 3.5f || wy < top - height + 0.6f || wy > 4f)
                {
                    continue;
                }

                image.SetPixel32(px, py, 40, 44, 52, 255);
            }
        }

        // Holds an index into the pieces list for each pixel of the cell, relative to the cell's
        // corner; -1 means no piece.
        var owner = new int[w * h];
        Array.Fill(owner, -1);
        for (var i = 0; i < pieces.Count; i++)
        {
            var shape = pieces[i].PieceId == TargetMark
                ? PlacedShape.Circle(new Vector2(pieces[i].X, pieces[i].Y), 0.5f)
                : PlacedShape.Of(shapes, pieces[i]);
            for (var px = ox; px < ox + w; px++)
            {
                var wx = ToWorldX(px);
                if (wx < shape.MinX || wx > shape.MaxX)
                {
                    continue;
                }

                // A column can cross a shape in more than one stretch, so gaps between them stay
                // unowned.
                foreach (var (low, high) in shape.Intervals(wx))
                {
                    for (var py = oy; py < oy + h; py++)
                    {
                        var wy = ToWorldY(py);
                        if (wy >= low && wy <= high)
                        {
                            // Later pieces overwrite earlier ones where they overlap.
                            owner[((py - oy) * w) + (px - ox)] = i;
                        }
                    }
                }
            }
        }

        for (var py = 0; py < h; py++)
        {
            for (var px = 0; px < w; px++)
            {
                var o = owner[(py * w) + px];
                if (o < 0)
                {
                    continue;
                }

                // The border tests come first so that the neighbour lookups are never reached with
                // an index outside the cell.
                var edge = px == 0 || py == 0 || px == w - 1 || py == h - 1
                    || owner[(py * w) + px - 1] != o || owner[(py * w) + px + 1] != o
                    || owner[((py - 1) * w) + px] != o || owner[((py + 1) * w) + px] != o;
                var (r, g, b) = pieces[o].PieceId == TargetMark ? ((byte)250, (byte)250, (byte)250) : KindColours[pieces[o].PieceId];
                if (edge)
                {
                    image.SetPixel32(ox + px, oy + py, (byte)(r / 3), (byte)(g / 3), (byte)(b / 3), 255);
                }
                else
                {
                    image.SetPixel32(ox + px, oy + py, r, g, b, 255);
                }
            }
        }
    }

    // A tiny 3x5 digit font, enough to number the segments on the sheet.
    private static readonly string[] Digits =
    [
        "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
        "111100111001111", "111100111101111", "111001001001001", "111101111101111", "111101111001111",
    ];

    private static void DrawDigits(PixelImage image, string text, int x, int y)
    {
        foreach (var ch in text)
        {
            if (ch is >= '0' and <= '9')
            {
                // Each glyph is 15 flags read row by row, three to a row: flag 7 is column 1, row
                // 2.
                var glyph = Digits[ch - '0'];
                for (var i = 0; i < 15; i++)
                {
                    if (glyph[i] == '1')
                    {
                        for (var dy = 0; dy < 2; dy++)
                        {
                            for (var dx = 0; dx < 2; dx++)
                            {
                                image.SetPixel32(x + ((i % 3) * 2) + dx, y + ((i / 3) * 2) + dy, 255, 255, 255, 255);
                            }
                        }
                    }
                }
            }

            // Digits are 6 pixels wide at double size, leaving a 2 pixel gap. Other characters
            // draw nothing but still take up a space.
            x += 8;
        }
    }
}

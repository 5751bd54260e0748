/*
 * Makes broken fonts in memory from the shipped ones, so that tests can feed a font reader one
 * defect at a time. Make reads the file, finds the field to spoil through the table directory,
 * overwrites it and returns the bytes; the file on disk is not changed. Table, Format4Map and
 * FindGlyph do the finding and expect a well-formed font, so each case looks up its offsets before
 * it writes there. Numbers are big-endian, as the font format stores them, and table checksums are
 * not recomputed.
 */
using System.Buffers.Binary;
using Tumbra.Engine;

namespace Tumbra.TestSupport;

/// <summary>Shipped fonts cut short or damaged one field at a time, the way a bad copy or a bad download leaves them.</summary>
public static class DamagedFonts
{
    /// <summary>
    /// A new member needs its own case in Make, which throws for values it does not know, and an
    /// entry in OfCff or OfTrueType if it applies to one kind of outline only.
    /// </summary>
    public enum Damage
    {
        CutTo1024Bytes,
        CutInHalf,
        CutInsideItsDirectory,
        Empty,
        NotAFont,
        TablePastTheEnd,
        TableCountHuge,
        HeadMagicGone,
        NoGlyphs,
        FlatLines,
        CharacterMapOutside,
        MapNamesMissingGlyphs,
        SearchHeaderWrong,
        LocaPastGlyf,
        PointsPastTheirGlyph,
        ComponentOfItself,
        GlyphMilesWide,
        CffHeaderSizeZero,
        CffIndexOffsetSizeNine,
    }

    /// <summary>The shipped TrueType font (DejaVu Sans, glyf outlines).</summary>
    public static string TrueTypeFile => Path.Combine(DataFolders.ResolveResourcesPath(), Font.DefaultResourcePath);

    /// <summary>The shipped OpenType font with CFF outlines (the dialogs' five-script font).</summary>
    public static string CffFile => Path.Combine(DataFolders.ResolveResourcesPath(), "ComplianceCustomFontAsset.otf");

    /// <summary>Whether the damage is one of a CFF font (the others are of the TrueType font or of both).</summary>
    public static bool OfCff(Damage damage) => damage is Damage.CffHeaderSizeZero or Damage.CffIndexOffsetSizeNine;

    /// <summary>Whether the damage touches TrueType outlines only.</summary>
    public static bool OfTrueType(Damage damage) =>
        damage is Damage.LocaPastGlyf or Damage.PointsPastTheirGlyph or Damage.ComponentOfItself or Damage.GlyphMilesWide;

    /// <summary>The font file's bytes with the damage done.</summary>
    public static byte[] Make(string file, Damage damage)
    {
        // Read anew on each call, so the edits made in place below never reach another caller.
        var data = File.ReadAllBytes(file);
        switch (damage)
        {
            case Damage.CutTo1024Bytes:
                return data[..1024];
            case Damage.CutInHalf:
                return data[..(data.Length / 2)];
            case Damage.CutInsideItsDirectory:
                // The header takes 12 bytes and each directory record 16, so 40 bytes end 12 bytes
                // into the second record.
                return data[..40];
            case Damage.Empty:
                return [];
            case Damage.NotAFont:
                return "<html>404 Not Found</html>"u8.ToArray();
            case Damage.TablePastTheEnd:
                // Offset 12 is the first directory record and 8 bytes into it is the table's
                // offset. Set to the file length, the table starts where the data ends.
                PutU32(data, 12 + 8, (uint)data.Length);
                return data;
            case Damage.TableCountHuge:
                // The table count sits at byte 4; 65535 records of 16 bytes would need a directory
                // of over a million bytes.
                PutU16(data, 4, 0xFFFF);
                return data;
            case Damage.HeadMagicGone:
                PutU32(data, Table(data, "head").Offset + 12, 0);
                return data;
            case Damage.NoGlyphs:
                PutU16(data, Table(data, "maxp").Offset + 4, 0);
                return data;
            case Damage.FlatLines:
                // Ascender and descender both become zero, which leaves the font no height from
                // them.
                PutU16(data, Table(data, "hhea").Offset + 4, 0);
                PutU16(data, Table(data, "hhea").Offset + 6, 0);
                return data;
            case Damage.CharacterMapOutside:
                var maps = Table(data, "cmap").Offset;
                for (var i = 0; i < U16(data, maps + 2); i++)
                {
                    // Each encoding record is 8 bytes with its subtable offset in the last four.
                    // The value lies near 4 GB, and turns into -256 if read as a signed 32-bit
                    // number.
                    PutU32(data, maps + 4 + (8 * i) + 4, 0xFFFFFF00);
                }

                return data;
            case Damage.MapNamesMissingGlyphs:
                // The glyphs after the first few are gone from the count, still named by the character map.
                PutU16(data, Table(data, "maxp").Offset + 4, 3);
                // The count of horizontal metrics may not exceed the glyph count, so it is lowered
                // too; otherwise the font would be at fault in a second place.
                PutU16(data, Table(data, "hhea").Offset + 34, 3);
                return data;
            case Damage.SearchHeaderWrong:
                var map = Format4Map(data);
                // Spoils searchRange and entrySelector, the hints for a binary search, while the
                // segment count before them stays right.
                PutU16(data, map + 8, 0xFFFE);
                PutU16(data, map + 10, 0xFFFF);
                return data;
            case Damage.LocaPastGlyf:
                var loca = Table(data, "loca");
                var glyphs = U16(data, Table(data, "maxp").Offset + 4);
                var longOffsets = U16(data, Table(data, "head").Offset + 50) == 1;
                if (longOffsets)
                {
                    // The loca table has one entry more than there are glyphs; this last one marks
                    // the end of the last glyph.
                    PutU32(data, loca.Offset + (4 * glyphs), uint.MaxValue);
                }
                else
                {
                    // Short entries hold half the offset, so 0xFFFF stands for byte 131070.
                    PutU16(data, loca.Offset + (2 * glyphs), 0xFFFF);
                }

                return data;
            case Damage.PointsPastTheirGlyph:
            {
                var at = FindGlyph(data, composite: false);
                var contours = U16(data, at);
                // The last contour's end point index follows the 10-byte glyph header. 0xFFF0
                // claims 65521 points; FindGlyph ensures there is at least one contour.
                PutU16(data, at + 10 + (2 * (contours - 1)), 0xFFF0);
                return data;
            }

            case Damage.ComponentOfItself:
            {
                var at = FindGlyph(data, composite: true, out var glyph);
                // A component starts with two bytes of flags, then its glyph index. Writing the
                // glyph's own index makes it contain itself without end.
                PutU16(data, at + 10 + 2, (ushort)glyph);
                return data;
            }

            case Damage.GlyphMilesWide:
            {
                var at = FindGlyph(data, composite: false);
                // Sets xMin to -32768 and xMax to 32767, so the box is 65535 units wide while its
                // height stays as it was.
                PutU16(data, at + 2, 0x8000);
                PutU16(data, at + 6, 0x7FFF);
                return data;
            }

            case Damage.CffHeaderSizeZero:
                data[Table(data, "CFF ").Offset + 2] = 0;
                return data;
            case Damage.CffIndexOffsetSizeNine:
                var cff = Table(data, "CFF ").Offset;
                // The header's third byte gives its size, so the first index starts there. Its
                // offset size follows a two-byte count and may only be 1 to 4.
                data[cff + data[cff + 2] + 2] = 9;
                return data;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    /// <summary>A table of the font's directory.</summary>
    public static (int Offset, int Length) Table(byte[] data, string tag)
    {
        var count = U16(data, 4);
        for (var i = 0; i < count; i++)
        {
            // A record holds tag, checksum, offset and length, four bytes each. Tags are compared
            // in full, so a short one needs its trailing space, as in "CFF ".
            var record = 12 + (16 * i);
            if (System.Text.Encoding.ASCII.GetString(data, record, 4) == tag)
            {
                return ((int)U32(data, record + 8), (int)U32(data, record + 12));
            }
        }

        throw new InvalidOperationException("no table " + tag);
    }

    private static int Format4Map(byte[] data)
    {
        var cmap = Table(data, "cmap").Offset;
        var records = U16(data, cmap + 2);
        for (var i = 0; i < records; i++)
        {
            // Subtable offsets count from the start of the cmap table, not of the file.
            var at = cmap + (int)U32(data, cmap + 4 + (8 * i) + 4);
            if (U16(data, at) == 4)
            {
                return at;
            }
        }

        throw new InvalidOperationException("no format 4 character map");
    }

    private static int FindGlyph(byte[] data, bool composite) => FindGlyph(data, composite, out _);

    /// <summary>Where the first simple (or composite) glyph of more than a few bytes starts.</summary>
    private static int FindGlyph(byte[] data, bool composite, out int glyph)
    {
        var loca = Table(data, "loca").Offset;
        var glyf = Table(data, "glyf").Offset;
        var glyphs = U16(data, Table(data, "maxp").Offset + 4);
        var longOffsets = U16(data, Table(data, "head").Offset + 50) == 1;
        // Starts at 1 to pass over the missing-glyph shape at index 0. Reading entry glyph + 1 is
        // valid even for the last glyph, thanks to loca's extra entry.
        for (glyph = 1; glyph < glyphs; glyph++)
        {
            long start = longOffsets ? U32(data, loca + (4 * glyph)) : 2 * U16(data, loca + (2 * glyph));
            long end = longOffsets ? U32(data, loca + (4 * (glyph + 1))) : 2 * U16(data, loca + (2 * (glyph + 1)));
            // Also skips empty glyphs, whose start equals their end and whose header bytes would
            // belong to the next glyph.
            if (end - start < 20)
            {
                continue;
            }

            // Composite glyphs have a negative contour count, so the sign must be restored: 0xFFFF
            // means -1, not 65535.
            var contours = (short)U16(data, glyf + (int)start);
            if (composite ? contours < 0 : contours > 0)
            {
                return glyf + (int)start;
            }
        }

        throw new InvalidOperationException("no such glyph");
    }

    private static int U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

    private static uint U32(byte[] data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));

    private static void PutU16(byte[] data, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at), (ushort)value);

    private static void PutU32(byte[] data, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), value);
}

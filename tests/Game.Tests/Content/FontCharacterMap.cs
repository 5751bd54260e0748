/*
 * Reads just enough of a font file to tell which code points map to a real glyph. Read finds the
 * "cmap" table in the file's table directory, ReadCmap picks its Windows Unicode subtables, and a
 * reader per format adds their characters to one shared set. Numbers are big-endian, and glyph 0,
 * the "missing character" glyph, counts as absent.
 */
using System.Buffers.Binary;

namespace Tumbra.Game.Tests.Content;

/// <summary>The characters an OpenType or TrueType file has glyphs for, read from its "cmap" table (formats 4 and 12).</summary>
internal static class FontCharacterMap
{
    public static HashSet<int> Read(string path)
    {
        var data = File.ReadAllBytes(path);
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            // The directory starts after a 12-byte header and has 16 bytes per table: the tag
            // comes first and the table's offset from the file start is at byte 8, so table 2 is
            // described at 44.
            var record = 12 + (16 * i);
            if (System.Text.Encoding.ASCII.GetString(data, record, 4) == "cmap")
            {
                return ReadCmap(data, (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8)));
            }
        }

        throw new InvalidDataException($"{path} has no character map.");
    }

    private static HashSet<int> ReadCmap(byte[] data, int cmap)
    {
        var result = new HashSet<int>();
        var count = U16(data, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var platform = U16(data, cmap + 4 + (8 * i));
            var encoding = U16(data, cmap + 6 + (8 * i));
            // Platform 3 is Windows; encoding 1 covers the basic plane and 10 the whole of
            // Unicode. A font may have both, and their characters are merged.
            if (platform != 3 || encoding is not (1 or 10))
            {
                continue;
            }

            // Subtable offsets count from the start of the cmap table, not of the file.
            var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(cmap + 8 + (8 * i)));
            switch (U16(data, sub))
            {
                case 4:
                    ReadFormat4(data, sub, result);
                    break;
                case 12:
                    ReadFormat12(data, sub, result);
                    break;
            }
        }

        return result;
    }

    private static void ReadFormat4(byte[] data, int sub, HashSet<int> into)
    {
        // The file stores twice the segment count. Four parallel arrays of 16-bit values follow,
        // with two padding bytes after the first, hence the extra 2 in starts.
        var segments = U16(data, sub + 6) / 2;
        var ends = sub + 14;
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var offsets = deltas + (2 * segments);
        for (var s = 0; s < segments; s++)
        {
            var end = U16(data, ends + (2 * s));
            var start = U16(data, starts + (2 * s));
            var delta = (short)U16(data, deltas + (2 * s));
            var offset = U16(data, offsets + (2 * s));
            // 0xFFFF only closes the segment list and is not a character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (offset == 0)
                {
                    // Glyph numbers wrap at 16 bits: with a delta of -62, character 65 gives glyph
                    // 3.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // A non-zero offset counts from its own place in the offsets array, so that
                    // address is added before stepping two bytes per character.
                    var at = offsets + (2 * s) + offset + (2 * (c - start));
                    glyph = U16(data, at);
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }

                if (glyph != 0)
                {
                    into.Add(c);
                }
            }
        }
    }

    private static void ReadFormat12(byte[] data, int sub, HashSet<int> into)
    {
        var groups = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(sub + 12));
        for (var g = 0; g < groups; g++)
        {
            // Groups follow a 16-byte header, 12 bytes each: first character, last character and
            // the glyph of the first, with later glyphs counting up from it.
            var at = sub + 16 + (12 * g);
            var start = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            var end = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 4));
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8));
            for (var c = start; c <= end; c++)
            {
                if (glyph + (c - start) != 0)
                {
                    into.Add((int)c);
                }
            }
        }
    }

    private static int U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
}

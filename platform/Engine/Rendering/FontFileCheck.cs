using System.Buffers.Binary;

namespace Tumbra.Engine;

/// <summary>Checks a TrueType or OpenType font file before the native font loader reads it.</summary>
/// <remarks>
/// <para>The native loader trusts every offset, count and length in the file: a cut or damaged font makes it read
/// outside the file and the process dies. So the file is read here first, as the loader will read it: the header
/// and table directory (every table inside the file), the tables it walks (head, hhea, maxp, hmtx, cmap, and
/// either loca with glyf or CFF), each character map the loader may pick (its arrays inside the table, the glyphs it
/// names inside the font), every TrueType outline (its points and flags inside its own bytes, its components real
/// glyphs without cycles) and every CFF index and dictionary offset (inside the table). Glyphs whose boxes would be
/// drawn many lines high are refused too: the loader would try to make bitmaps of that size.</para>
/// <para>A font that passes can still look wrong; it cannot make the loader read outside it. Nothing here throws.</para>
/// </remarks>
internal static partial class FontFileCheck
{
    /// <summary>Largest font file read: the shipped fonts are well under a megabyte, a CJK font a few dozen.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>A glyph box may be at most this many line heights wide or high.</summary>
    private const int MaxGlyphLines = 8;

    /// <summary>Deepest nesting of composite glyphs followed (real fonts nest two or three).</summary>
    private const int MaxCompositeDepth = 16;

    private const uint TrueTypeVersion = 0x00010000;
    private const uint AppleTrueType = 0x74727565; // "true"
    private const uint OpenTypeCff = 0x4F54544F; // "OTTO"
    private const uint Collection = 0x74746366; // "ttcf"

    /// <summary>Why the font cannot be handed to the native loader, in words for a log line; null when it can.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        try
        {
            return new Reader(data).Check();
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException)
        {
            // Every read is bounded before it is made; this is the net under that rule, not the rule.
            return "it cannot be read (" + e.GetType().Name + ")";
        }
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private Table _head;
        private Table _hhea;
        private Table _maxp;
        private Table _hmtx;
        private Table _cmap;
        private Table _loca;
        private Table _glyf;
        private Table _cff;
        private int _numGlyphs;
        private int _lineHeight;

        public Reader(ReadOnlySpan<byte> data)
        {
            _data = data;
        }

        public string? Check()
        {
            if (_data.Length > MaxFileBytes)
            {
                return "it is larger than " + (MaxFileBytes / (1024 * 1024)) + " MB";
            }

            if (_data.Length < 12)
            {
                return "it is shorter than a font header";
            }

            var version = U32(0);
            if (version == Collection)
            {
                return "it is a font collection, which is not read";
            }

            if (version is not (TrueTypeVersion or AppleTrueType or OpenTypeCff))
            {
                return "it is not a TrueType or OpenType font";
            }

            var tables = U16(4);
            if (tables == 0 || 12 + (16 * tables) > _data.Length)
            {
                return "it is cut short inside its table directory";
            }

            for (var i = 0; i < tables; i++)
            {
                var record = 12 + (16 * i);
                var tag = U32(record);
                var offset = U32(record + 8);
                var length = U32(record + 12);
                if ((ulong)offset + length > (ulong)_data.Length)
                {
                    return "it is cut short: its table '" + TagText(tag) + "' runs past the end of the file";
                }

                // The loader takes the first table of a tag, and one at offset 0 (the header) as none.
                var table = new Table((int)offset, (int)length, offset != 0);
                switch (TagText(tag))
                {
                    case "head" when !_head.Present: _head = table; break;
                    case "hhea" when !_hhea.Present: _hhea = table; break;
                    case "maxp" when !_maxp.Present: _maxp = table; break;
                    case "hmtx" when !_hmtx.Present: _hmtx = table; break;
                    case "cmap" when !_cmap.Present: _cmap = table; break;
                    case "loca" when !_loca.Present: _loca = table; break;
                    case "glyf" when !_glyf.Present: _glyf = table; break;
                    case "CFF " when !_cff.Present: _cff = table; break;
                }
            }

            return Metrics() ?? CharacterMaps() ?? (_glyf.Present ? Outlines() : CffTables());
        }

        private string? Metrics()
        {
            foreach (var (table, name, size) in new[] { (_head, "head", 54), (_hhea, "hhea", 36), (_maxp, "maxp", 6), (_hmtx, "hmtx", 4), (_cmap, "cmap", 4) })
            {
                if (!table.Present)
                {
                    return "it has no '" + name + "' table";
                }

                if (table.Length < size)
                {
                    return "its '" + name + "' table is too short";
                }
            }

            if (U32(_head.Offset + 12) != 0x5F0F3CF5)
            {
                return "its 'head' table is damaged (no magic number)";
            }

            var unitsPerEm = U16(_head.Offset + 18);
            if (unitsPerEm is < 16 or > 16384)
            {
                return "its units per em (" + unitsPerEm + ") are outside 16 to 16384";
            }

            _numGlyphs = U16(_maxp.Offset + 4);
            if (_numGlyphs == 0)
            {
                return "it has no glyphs";
            }

            _lineHeight = S16(_hhea.Offset + 4) - S16(_hhea.Offset + 6);
            if (_lineHeight <= 0)
            {
                return "its line height is not positive";
            }

            var longMetrics = U16(_hhea.Offset + 34);
            if (longMetrics == 0)
            {
                return "it has no horizontal metrics";
            }

            var needed = longMetrics <= _numGlyphs ? (4 * longMetrics) + (2 * (_numGlyphs - longMetrics)) : 4 * _numGlyphs;
            if (_hmtx.Length < needed)
            {
                return "its 'hmtx' table is shorter than its glyphs need";
            }

            if (!_glyf.Present && !_cff.Present)
            {
                return "it has neither TrueType nor CFF outlines";
            }

            return null;
        }

        /// <summary>Every Unicode character map the loader may choose, as the loader reads it.</summary>
        private string? CharacterMaps()
        {
            var count = U16(_cmap.Offset + 2);
            if (4 + (8 * count) > _cmap.Length)
            {
                return "its character map list runs past its 'cmap' table";
            }

            var chosen = -1;
            for (var i = 0; i < count; i++)
            {
                var record = _cmap.Offset + 4 + (8 * i);
                var platform = U16(record);
                var encoding = U16(record + 2);
                if (platform != 0 && !(platform == 3 && encoding is 1 or 10))
                {
                    continue;
                }

                var offset = U32(record + 4);
                if (offset > (uint)_cmap.Length - 4)
                {
                    return "a character map starts outside its 'cmap' table";
                }

                // The loader takes the last Unicode map of the list.
                chosen = (int)offset;
                if (Map(_cmap.Offset + (int)offset, _cmap.End) is { } problem)
                {
                    return problem;
                }
            }

            if (chosen < 0)
            {
                return "it has no Unicode character map";
            }

            var format = U16(_cmap.Offset + chosen);
            return format is 0 or 4 or 6 or 12 or 13 ? null : "its character map is of a kind that is not read (format " + format + ")";
        }

        private string? Map(int at, int end)
        {
            var room = end - at;
            switch (U16(at))
            {
                case 0:
                {
                    var length = U16(at + 2);
                    if (length < 6 || length > room)
                    {
                        return "a character map (format 0) runs past its table";
                    }

                    for (var i = 6; i < length && i < 6 + 256; i++)
                    {
                        if (_data[at + i] >= _numGlyphs)
                        {
                            return BadGlyph(0);
                        }
                    }

                    return null;
                }

                case 6:
                {
                    if (room < 10)
                    {
                        return "a character map (format 6) runs past its table";
                    }

                    var entries = U16(at + 8);
                    if (10 + (2 * entries) > room)
                    {
                        return "a character map (format 6) runs past its table";
                    }

                    for (var i = 0; i < entries; i++)
                    {
                        if (U16(at + 10 + (2 * i)) >= _numGlyphs)
                        {
                            return BadGlyph(6);
                        }
                    }

                    return null;
                }

                case 4:
                    return Format4(at, room);
                case 12:
                case 13:
                    return Format12(at, room, U16(at) == 13);
                default:
                    // Not read by the loader: it finds no glyph there.
                    return null;
            }
        }

        private string? Format4(int at, int room)
        {
            if (room < 16)
            {
                return "a character map (format 4) runs past its table";
            }

            var segX2 = U16(at + 6);
            var segments = segX2 / 2;
            if (segments == 0 || segX2 % 2 != 0 || 16 + (8 * segments) > room)
            {
                return "a character map (format 4) runs past its table";
            }

            // The loader's binary search steps by these three values without checking them.
            var power = 1;
            var log = 0;
            while (power * 2 <= segments)
            {
                power *= 2;
                log++;
            }

            if (U16(at + 8) != 2 * power || U16(at + 10) != log || U16(at + 12) != segX2 - (2 * power))
            {
                return "a character map (format 4) has a damaged search header";
            }

            var ends = at + 14;
            var starts = ends + segX2 + 2;
            var deltas = starts + segX2;
            var rangeOffsets = deltas + segX2;
            var previousEnd = -1;
            for (var s = 0; s < segments; s++)
            {
                var start = U16(starts + (2 * s));
                var last = U16(ends + (2 * s));
                if (last < start)
                {
                    continue;
                }

                if (start <= previousEnd)
                {
                    return "a character map (format 4) has segments out of order";
                }

                previousEnd = last;
                var delta = S16(deltas + (2 * s));
                var rangeOffset = U16(rangeOffsets + (2 * s));
                for (var c = start; c <= last; c++)
                {
                    int glyph;
                    if (rangeOffset == 0)
                    {
                        glyph = (c + delta) & 0xFFFF;
                    }
                    else
                    {
                        var address = (long)rangeOffsets + (2 * s) + rangeOffset + (2L * (c - start));
                        if (address + 2 > at + room)
                        {
                            return "a character map (format 4) points past its table";
                        }

                        glyph = U16((int)address);
                    }

                    if (glyph >= _numGlyphs && c != 0xFFFF)
                    {
                        return BadGlyph(4);
                    }
                }
            }

            return null;
        }

        private string? Format12(int at, int room, bool constant)
        {
            if (room < 16)
            {
                return "a character map (format 12) runs past its table";
            }

            var groups = U32(at + 12);
            if (groups > (uint)(room - 16) / 12)
            {
                return "a character map (format 12) runs past its table";
            }

            for (var g = 0; g < (int)groups; g++)
            {
                var group = at + 16 + (12 * g);
                var start = U32(group);
                var last = U32(group + 4);
                var glyph = U32(group + 8);
                if (last < start || last > 0x10FFFF)
                {
                    return "a character map (format 12) has a damaged range";
                }

                var highest = constant ? glyph : glyph + (ulong)(last - start);
                if (highest >= (ulong)_numGlyphs)
                {
                    return BadGlyph(constant ? 13 : 12);
                }
            }

            return null;
        }

        private static string BadGlyph(int format) => "a character map (format " + format + ") names glyphs the font does not have";

        /// <summary>The TrueType outlines: loca inside glyf, each glyph's data inside its own bytes, composites without cycles.</summary>
        private string? Outlines()
        {
            if (!_loca.Present)
            {
                return "it has TrueType outlines but no 'loca' table";
            }

            var longOffsets = S16(_head.Offset + 50);
            if (longOffsets is not (0 or 1))
            {
                return "its 'head' table names an unknown glyph offset format";
            }

            var entry = longOffsets == 0 ? 2 : 4;
            if ((long)entry * (_numGlyphs + 1) > _loca.Length)
            {
                return "its 'loca' table is shorter than its glyphs need";
            }

            var offsets = new int[_numGlyphs + 1];
            for (var g = 0; g <= _numGlyphs; g++)
            {
                var value = longOffsets == 0 ? 2L * U16(_loca.Offset + (2 * g)) : U32(_loca.Offset + (4 * g));
                if (value > _glyf.Length || (g > 0 && value < offsets[g - 1]))
                {
                    return "its 'loca' table points outside its 'glyf' table";
                }

                offsets[g] = (int)value;
            }

            var components = new List<int>?[_numGlyphs];
            for (var g = 0; g < _numGlyphs; g++)
            {
                if (offsets[g + 1] == offsets[g])
                {
                    continue;
                }

                if (Glyph(_glyf.Offset + offsets[g], offsets[g + 1] - offsets[g], out components[g]) is { } problem)
                {
                    return "glyph " + g + " " + problem;
                }
            }

            return Cycles(components);
        }

        private string? Glyph(int at, int length, out List<int>? components)
        {
            components = null;
            if (length < 10)
            {
                return "is shorter than its header";
            }

            var width = S16(at + 6) - S16(at + 2);
            var height = S16(at + 8) - S16(at + 4);
            if (width < 0 || height < 0)
            {
                return "has a damaged box";
            }

            if (width > MaxGlyphLines * _lineHeight || height > MaxGlyphLines * _lineHeight)
            {
                return "is far larger than a line";
            }

            var contours = S16(at);
            if (contours > 0)
            {
                return SimpleGlyph(at, length, contours);
            }

            if (contours == 0)
            {
                return null;
            }

            components = new List<int>();
            var p = 10;
            while (true)
            {
                if (p + 4 > length)
                {
                    return "has a component that runs past its data";
                }

                var flags = U16(at + p);
                var glyph = U16(at + p + 2);
                if ((flags & 2) == 0)
                {
                    // Placed by matching points: the loader reads no offsets for it and loses its place in the data.
                    return "has a component placed by matching points, which is not read";
                }

                p += 4 + ((flags & 1) != 0 ? 4 : 2);
                p += (flags & 0x08) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                if (p > length)
                {
                    return "has a component that runs past its data";
                }

                if (glyph >= _numGlyphs)
                {
                    return "names a component glyph the font does not have";
                }

                components.Add(glyph);
                if ((flags & 0x20) == 0)
                {
                    return null;
                }

                if (components.Count > 1024)
                {
                    return "has too many components";
                }
            }
        }

        private string? SimpleGlyph(int at, int length, int contours)
        {
            var p = 10 + (2 * contours);
            if (p + 2 > length)
            {
                return "has contour ends past its data";
            }

            var previous = -1;
            for (var c = 0; c < contours; c++)
            {
                var end = U16(at + 10 + (2 * c));
                if (end < previous)
                {
                    return "has contours out of order";
                }

                previous = end;
            }

            var points = previous + 1;
            p += 2 + U16(at + p);
            if (p > length)
            {
                return "has instructions past its data";
            }

            // The flags as the loader reads them: a repeated flag costs one byte more, then none for its repeats.
            var flags = new byte[points];
            var repeat = 0;
            byte flag = 0;
            for (var i = 0; i < points; i++)
            {
                if (repeat == 0)
                {
                    if (p >= length)
                    {
                        return "has point flags past its data";
                    }

                    flag = _data[at + p++];
                    if ((flag & 8) != 0)
                    {
                        if (p >= length)
                        {
                            return "has point flags past its data";
                        }

                        repeat = _data[at + p++];
                    }
                }
                else
                {
                    repeat--;
                }

                flags[i] = flag;
            }

            long coordinates = 0;
            foreach (var f in flags)
            {
                coordinates += (f & 2) != 0 ? 1 : (f & 16) == 0 ? 2 : 0;
                coordinates += (f & 4) != 0 ? 1 : (f & 32) == 0 ? 2 : 0;
            }

            return p + coordinates > length ? "has point coordinates past its data" : null;
        }

        /// <summary>The loader follows components by recursion: a cycle, or nesting too deep, would never end.</summary>
        private static string? Cycles(List<int>?[] components)
        {
            var state = new byte[components.Length]; // 0 unseen, 1 on the path, 2 done
            var stack = new Stack<(int Glyph, int Next)>();
            for (var root = 0; root < components.Length; root++)
            {
                if (components[root] == null || state[root] != 0)
                {
                    continue;
                }

                stack.Push((root, 0));
                state[root] = 1;
                while (stack.Count > 0)
                {
                    var (glyph, next) = stack.Pop();
                    var children = components[glyph];
                    if (children == null || next >= children.Count)
                    {
                        state[glyph] = 2;
                        continue;
                    }

                    stack.Push((glyph, next + 1));
                    var child = children[next];
                    if (state[child] == 1)
                    {
                        return "glyph " + glyph + " is made of itself";
                    }

                    if (state[child] == 0)
                    {
                        if (stack.Count >= MaxCompositeDepth)
                        {
                            return "glyph " + root + " nests components too deep";
                        }

                        state[child] = 1;
                        stack.Push((child, 0));
                    }
                }
            }

            return null;
        }

        /// <summary>The CFF table: its header, every index and every dictionary offset the loader follows, inside the table.</summary>
        /// <remarks>The loader takes the table to run on far past its end, so nothing there may point beyond it.</remarks>
        private string? CffTables()
        {
            var cff = new CffReader(_data.Slice(_cff.Offset, _cff.Length));
            return cff.Check(_numGlyphs, MaxGlyphLines * _lineHeight) is { } problem ? "its CFF outlines " + problem : null;
        }

        private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.Slice(at, 2));

        private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.Slice(at, 2));

        private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.Slice(at, 4));

        private static string TagText(uint tag)
        {
            Span<char> text = stackalloc char[4];
            for (var i = 0; i < 4; i++)
            {
                var c = (char)((tag >> (24 - (8 * i))) & 0xFF);
                text[i] = c is >= ' ' and <= '~' ? c : '?';
            }

            return new string(text);
        }
    }

    /// <summary>A table of the directory; the default is a table the font does not have.</summary>
    private readonly record struct Table(int Offset, int Length, bool Present)
    {
        public int End => Offset + Length;
    }
}

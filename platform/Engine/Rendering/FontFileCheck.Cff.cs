/*
 * Validates the CFF table of a font and returns null, or a phrase naming the first problem met.
 * Check first steps through the consecutive indexes at the start of the table, then follows the
 * offsets in the top dictionary to the charstrings, private dictionaries and font selector. Once
 * those pass, Outlines runs each charstring through a CharstringRun, which draws nothing and only
 * measures the box of the points visited. Order matters: Index, Private and Selector test bounds,
 * while Entry, Subrs, SubrsOf and Subroutine slice or index the shared table relying on those
 * tests. Offsets are held as long, so that adding two of them cannot wrap before it is compared
 * with the table length.
 */
using System.Buffers.Binary;

namespace Tumbra.Engine;

internal static partial class FontFileCheck
{
    /// <summary>The parts of a CFF table the native loader follows, read the way it reads them.</summary>
    private ref struct CffReader
    {
        /// <summary>
        /// Dictionary operators as Int looks them up. A one-byte operator is its own key; an
        /// operator escaped by byte 12 becomes 0x100 with its second byte, so 12 followed by 36
        /// gives 0x100 | 36 and cannot be confused with a one-byte operator.
        /// </summary>
        private const int CharStringsKey = 17;
        private const int PrivateKey = 18;
        private const int SubrsKey = 19;
        private const int CharstringTypeKey = 0x100 | 6;
        private const int FdArrayKey = 0x100 | 36;
        private const int FdSelectKey = 0x100 | 37;

        /// <summary>
        /// The whole CFF table. Charstring, private dictionary and selector offsets count from its
        /// first byte; a subroutine offset counts from the start of its private dictionary instead.
        /// </summary>
        private readonly ReadOnlySpan<byte> _table;

        public CffReader(ReadOnlySpan<byte> table)
        {
            _table = table;
        }

        /// <summary>
        /// Stops at the first problem and returns its phrase; null means that no test failed. The
        /// glyph count bounds the font selector alone, since the outlines are counted from the
        /// charstring index. The extent is in the charstrings' own units and bounds width and
        /// height separately.
        /// </summary>
        public string? Check(int numGlyphs, int maxExtent)
        {
            if (_table.Length < 4)
            {
                return "have no header";
            }

            // The third header byte is the header's size, and so where the name index starts. Less
            // than 4 would place that index inside the header itself.
            var at = (int)_table[2];
            if (at < 4)
            {
                return "have a damaged header";
            }

            // Each successful Index call moves the position just past its index, which is where
            // the next one begins. These four calls must therefore stay in file order, even though
            // the names and strings are not used afterwards.
            if (Index(ref at, "name") is { } names)
            {
                return names;
            }

            // Remembered before Index moves the position on, because the top dictionary is read
            // from here once the walk is done.
            var topStart = at;
            if (Index(ref at, "top dictionary") is { } tops)
            {
                return tops;
            }

            if (Index(ref at, "string") is { } strings)
            {
                return strings;
            }

            var globalSubrs = at;
            if (Index(ref at, "global subroutine") is { } globals)
            {
                return globals;
            }

            // Only the first top dictionary is examined. An empty index and unusable entry offsets
            // both come back as length 0.
            var top = Entry(topStart, 0);
            if (top.Length == 0)
            {
                return "have no top dictionary";
            }

            // An absent charstring offset reads as 0, which cannot be a real one because the
            // header lies there. An absent charstring type falls back to 2, the only type that
            // CharstringRun interprets.
            var charstrings = Int(top, CharStringsKey, 0, 0);
            if (charstrings == 0 || Int(top, CharstringTypeKey, 0, 2) != 2)
            {
                return "have no Type 2 charstrings";
            }

            if (IndexAt(charstrings, "charstring") is { } charstringProblem)
            {
                return charstringProblem;
            }

            // Must come before any Subrs(top): Subrs slices the private dictionary with no bounds
            // test of its own.
            if (Private(top) is { } privateProblem)
            {
                return privateProblem;
            }

            // Without a font dictionary array all glyphs share the top dictionary's local
            // subroutines. The two -1 values tell CharstringRun that there is no per-glyph lookup
            // to do.
            var fdArray = Int(top, FdArrayKey, 0, 0);
            if (fdArray == 0)
            {
                return Outlines(charstrings, globalSubrs, Subrs(top), fdArray: -1, fdSelect: -1, maxExtent);
            }

            var fdSelect = Int(top, FdSelectKey, 0, 0);
            if (fdSelect == 0)
            {
                return "name font dictionaries without a selector";
            }

            if (IndexAt(fdArray, "font dictionary") is { } fdProblem)
            {
                return fdProblem;
            }

            // Each font dictionary has its own private part, and SubrsOf may reach any of them, so
            // they are tested before a glyph is run.
            for (var i = 0; i < Count(fdArray); i++)
            {
                if (Private(Entry(fdArray, i)) is { } fdPrivate)
                {
                    return fdPrivate;
                }
            }

            // The selector is tested first because running a glyph can read it through SubrsOf;
            // the outlines run only when that test returns null.
            return Selector(fdSelect, numGlyphs) ?? Outlines(charstrings, globalSubrs, Subrs(top), fdArray, fdSelect, maxExtent);
        }

        /// <summary>Runs every charstring as the loader does to find its box: each box within <paramref name="maxExtent"/> units.</summary>
        private string? Outlines(long charstrings, long globalSubrs, long localSubrs, long fdArray, long fdSelect, int maxExtent)
        {
            var count = Count(charstrings);
            for (var glyph = 0; glyph < count; glyph++)
            {
                var run = new CharstringRun(this, globalSubrs, localSubrs, fdArray, fdSelect, glyph);
                // A box exactly at the limit passes. A run that fails gives no box and is not
                // reported here, as such a glyph draws nothing.
                if (run.Box(EntryRange(charstrings, glyph)) is { } box && (box.Width > maxExtent || box.Height > maxExtent))
                {
                    return "draw glyph " + glyph + " far larger than a line";
                }

                // Running out of steps also leaves the box empty, so it needs this separate test
                // to be told apart from an ordinary failed run.
                if (run.TooLong)
                {
                    return "take too long to draw glyph " + glyph;
                }
            }

            return null;
        }

        /// <summary>Where the subroutine index a dictionary names starts; -1 without one.</summary>
        private long Subrs(ReadOnlySpan<byte> dictionary)
        {
            // Operand 0 of the private entry is the size and operand 1 the offset. The dictionary
            // must already have passed Private, since the slice below trusts both numbers.
            var size = Int(dictionary, PrivateKey, 0, 0);
            var offset = Int(dictionary, PrivateKey, 1, 0);
            if (size == 0 || offset == 0)
            {
                return -1;
            }

            var subrs = Int(_table.Slice((int)offset, (int)size), SubrsKey, 0, 0);
            // The offset found inside the private dictionary is relative to that dictionary: a
            // private part at 500 naming 40 puts the index at 540.
            return subrs == 0 ? -1 : offset + subrs;
        }

        /// <summary>The local subroutines of a glyph of a font with font dictionaries, found as the loader finds them; -1 without.</summary>
        private long SubrsOf(long fdArray, long fdSelect, int glyph)
        {
            var at = (int)fdSelect;
            var selector = -1;
            switch (_table[at])
            {
                case 0:
                    // Format 0 holds one dictionary number per glyph, directly after the format
                    // byte.
                    selector = _table[at + 1 + glyph];
                    break;
                case 3:
                    // Format 3 holds ranges: a first glyph, then for each range a dictionary
                    // number and the first glyph of the next range. With starts 0 and 10 and a
                    // closing 20, glyph 12 fails 0 to 9, start becomes 10, and the second range's
                    // dictionary is taken.
                    var ranges = U16(at + 1);
                    var start = U16(at + 3);
                    for (var i = 0; i < ranges; i++)
                    {
                        var fd = _table[at + 5 + (3 * i)];
                        var end = U16(at + 6 + (3 * i));
                        if (glyph >= start && glyph < end)
                        {
                            selector = fd;
                            break;
                        }

                        start = end;
                    }

                    break;
            }

            // A glyph in no range and an unknown format both leave -1. A dictionary number beyond
            // the array yields an empty entry, in which Subrs finds nothing and also answers -1.
            return selector < 0 ? -1 : Subrs(Entry(fdArray, selector));
        }

        /// <summary>Entry <paramref name="n"/> of a subroutine index after the bias the loader adds; length 0 when there is none.</summary>
        private (int Start, int Length) Subroutine(long index, int n)
        {
            // A negative index position is the mark for "no subroutines" that Subrs and SubrsOf
            // return.
            if (index < 0)
            {
                return (0, 0);
            }

            var count = Count(index);
            // Operands are stored shifted so that small numbers reach more subroutines. With 100
            // subroutines the bias is 107, so operand -107 is entry 0 and -8 is entry 99; with
            // 2000 it is 1131, so -1131 is entry 0.
            n += count >= 33900 ? 32768 : count >= 1240 ? 1131 : 107;
            return n < 0 || n >= count ? (0, 0) : EntryRange(index, n);
        }

        /// <summary>One glyph's charstring run in the loader's box mode: every point and control point, subroutines followed.</summary>
        /// <remarks>Mirrors the loader's interpreter: the same operators, stack limits, subroutine bias and depth, and failures.</remarks>
        private ref struct CharstringRun
        {
            /// <summary>Operations one glyph may take, subroutines included; far above any real glyph.</summary>
            private const int MaxSteps = 200_000;

            private readonly CffReader _cff;
            private readonly long _globals;
            private readonly long _fdArray;
            private readonly long _fdSelect;
            private readonly int _glyph;
            /// <summary>
            /// Position of the local subroutine index, or -1. In a font with font dictionaries it
            /// is replaced by the glyph's own index at the first callsubr.
            /// </summary>
            private long _locals;
            /// <summary>
            /// Whether the local subroutine index is settled. It starts true without a selector,
            /// and otherwise keeps the selector from being searched until a glyph makes a local
            /// call, and then only once.
            /// </summary>
            private bool _localsFound;
            /// <summary>
            /// The pen. Operands are relative, so each move, line and curve adds to it; fractions
            /// are kept here and dropped only in Track.
            /// </summary>
            private double _x;
            private double _y;
            /// <summary>
            /// Where the current contour began, for Close to return to. Both coordinates stay 0
            /// until the first moveto.
            /// </summary>
            private double _firstX;
            private double _firstY;
            /// <summary>
            /// The box so far, in whole units; meaningless until _started is true.
            /// </summary>
            private double _minX;
            private double _minY;
            private double _maxX;
            private double _maxY;
            /// <summary>
            /// Set by the first tracked point. It lets that point seed the box, so the origin is
            /// not counted unless the glyph touches it, and it separates a blank glyph from a box
            /// of size zero.
            /// </summary>
            private bool _started;

            public CharstringRun(CffReader cff, long globals, long locals, long fdArray, long fdSelect, int glyph)
            {
                _cff = cff;
                _globals = globals;
                _locals = locals;
                _localsFound = fdSelect < 0;
                _fdArray = fdArray;
                _fdSelect = fdSelect;
                _glyph = glyph;
            }

            /// <summary>
            /// True only when the step limit stopped the run, which Run otherwise reports with the
            /// same false as a malformed program.
            /// </summary>
            public bool TooLong { get; private set; }

            /// <summary>The box the loader finds, or none when its run fails (the loader then draws nothing).</summary>
            public (double Width, double Height)? Box((int Start, int Length) charstring) =>
                Run(charstring) && _started ? (_maxX - _minX, _maxY - _minY) : null;

            /// <summary>
            /// Interprets one program, returning true only on reaching endchar. The start, length
            /// and p variables describe the code being executed; a call saves them and switches to
            /// the subroutine, and a return restores them. The operand stack is shared across
            /// calls, so a subroutine can use values its caller pushed.
            /// </summary>
            private bool Run((int Start, int Length) program)
            {
                var table = _cff._table;
                // Holds at most 48 operands; pushing one more fails the glyph in the default case
                // below.
                Span<double> s = stackalloc double[48];
                // Return addresses for up to ten nested calls; an eleventh fails the glyph, which
                // also ends endless recursion.
                Span<(int Start, int Length, int Cursor)> calls = stackalloc (int, int, int)[10];
                var depth = 0;
                var (start, length) = program;
                var p = 0;
                var sp = 0;
                var maskBits = 0;
                var inHeader = true;
                var steps = 0;
                while (p < length)
                {
                    // Counted over the whole glyph and not per subroutine, because the depth limit
                    // alone does not bound the work: ten levels that each call the next ten times
                    // would make ten billion calls.
                    if (++steps > MaxSteps)
                    {
                        TooLong = true;
                        return false;
                    }

                    // Sliced again on each turn because a call or return may have changed the
                    // range. The cursor p is relative to this slice.
                    var b = table.Slice(start, length);
                    // Drawing and hint operators use up the stack. Only calls, returns and number
                    // pushes switch this off to keep their operands.
                    var clear = true;
                    var i = 0;
                    var b0 = b[p++];
                    switch (b0)
                    {
                        case 0x01 or 0x03 or 0x12 or 0x17: // stems
                            // Each stem takes two operands, and the division drops an odd one such
                            // as a leading glyph width: five operands make two stems. The total is
                            // needed only for the size of the hint masks.
                            maskBits += sp / 2;
                            break;
                        case 0x13 or 0x14: // hintmask, cntrmask
                            // Operands still waiting at the first mask are stems whose operator
                            // was left out, so they count as well. After the header they are not
                            // stems, and counting them would make the mask too long.
                            if (inHeader)
                            {
                                maskBits += sp / 2;
                            }

                            inHeader = false;
                            // Skips the mask, one bit per stem rounded up to bytes: 9 stems take 2
                            // bytes. Too few bytes skipped would run mask data as operators. The
                            // minimum stops at the end of the program, where the glyph then fails.
                            p = Math.Min(length, p + ((maskBits + 7) / 8));
                            break;
                        case 0x15: // rmoveto
                            inHeader = false;
                            if (sp < 2)
                            {
                                return false;
                            }

                            // Reads from the top of the stack, so that a glyph width pushed before
                            // the first move is ignored; the other two moves do the same.
                            MoveTo(s[sp - 2], s[sp - 1]);
                            break;
                        case 0x04: // vmoveto
                            inHeader = false;
                            if (sp < 1)
                            {
                                return false;
                            }

                            MoveTo(0, s[sp - 1]);
                            break;
                        case 0x16: // hmoveto
                            inHeader = false;
                            if (sp < 1)
                            {
                                return false;
                            }

                            MoveTo(s[sp - 1], 0);
                            break;
                        case 0x05: // rlineto
                            if (sp < 2)
                            {
                                return false;
                            }

                            for (; i + 1 < sp; i += 2)
                            {
                                LineTo(s[i], s[i + 1]);
                            }

                            break;
                        case 0x06 or 0x07: // hlineto, vlineto: alternating, starting with the named direction
                            if (sp < 1)
                            {
                                return false;
                            }

                            // The direction flips after each operand: hlineto with 10, 20, 30
                            // draws 10 across, 20 up, 30 across.
                            for (var horizontal = b0 == 0x06; i < sp; i++, horizontal = !horizontal)
                            {
                                LineTo(horizontal ? s[i] : 0, horizontal ? 0 : s[i]);
                            }

                            break;
                        case 0x1E or 0x1F: // vhcurveto, hvcurveto: alternating
                            if (sp < 4)
                            {
                                return false;
                            }

                            for (var vertical = b0 == 0x1E; i + 3 < sp; i += 4, vertical = !vertical)
                            {
                                // A curve normally ends parallel to an axis. When exactly five
                                // operands remain, the fifth gives the last curve's other end
                                // offset: with nine operands the first curve sees nine left and
                                // gets 0, the second sees five and uses it.
                                var last = sp - i == 5 ? s[i + 4] : 0;
                                if (vertical)
                                {
                                    CurveTo(0, s[i], s[i + 1], s[i + 2], s[i + 3], last);
                                }
                                else
                                {
                                    CurveTo(s[i], 0, s[i + 1], s[i + 2], last, s[i + 3]);
                                }
                            }

                            break;
                        case 0x08: // rrcurveto
                            if (sp < 6)
                            {
                                return false;
                            }

                            for (; i + 5 < sp; i += 6)
                            {
                                CurveTo(s[i], s[i + 1], s[i + 2], s[i + 3], s[i + 4], s[i + 5]);
                            }

                            break;
                        case 0x18: // rcurveline
                            if (sp < 8)
                            {
                                return false;
                            }

                            // Holds the last two operands back for the closing line: with 8
                            // operands, one curve takes 0 to 5 and the line takes 6 and 7.
                            for (; i + 5 < sp - 2; i += 6)
                            {
                                CurveTo(s[i], s[i + 1], s[i + 2], s[i + 3], s[i + 4], s[i + 5]);
                            }

                            if (i + 1 >= sp)
                            {
                                return false;
                            }

                            LineTo(s[i], s[i + 1]);
                            break;
                        case 0x19: // rlinecurve
                            if (sp < 8)
                            {
                                return false;
                            }

                            // The reverse arrangement holds back six operands for the closing
                            // curve: with 8, one line takes 0 and 1 and the curve takes 2 to 7.
                            for (; i + 1 < sp - 6; i += 2)
                            {
                                LineTo(s[i], s[i + 1]);
                            }

                            if (i + 5 >= sp)
                            {
                                return false;
                            }

                            CurveTo(s[i], s[i + 1], s[i + 2], s[i + 3], s[i + 4], s[i + 5]);
                            break;
                        case 0x1A or 0x1B: // vvcurveto, hhcurveto
                            if (sp < 4)
                            {
                                return false;
                            }

                            var f = 0.0;
                            // An odd count means that the first operand is a sideways offset for
                            // the first curve's start. Taking it shifts i by one, and the loop
                            // resets f to 0 so that later curves start straight.
                            if ((sp & 1) != 0)
                            {
                                f = s[i++];
                            }

                            for (; i + 3 < sp; i += 4, f = 0)
                            {
                                if (b0 == 0x1B)
                                {
                                    CurveTo(s[i], f, s[i + 1], s[i + 2], s[i + 3], 0);
                                }
                                else
                                {
                                    CurveTo(f, s[i], s[i + 1], s[i + 2], 0, s[i + 3]);
                                }
                            }

                            break;
                        case 0x0A or 0x1D: // callsubr, callgsubr
                            if (b0 == 0x0A && !_localsFound)
                            {
                                _locals = _cff.SubrsOf(_fdArray, _fdSelect, _glyph);
                                _localsFound = true;
                            }

                            // Tested before the pop and the push below, which would otherwise
                            // index outside the stack or the call list.
                            if (sp < 1 || depth >= calls.Length)
                            {
                                return false;
                            }

                            var subroutine = _cff.Subroutine(b0 == 0x0A ? _locals : _globals, (int)s[--sp]);
                            // Length 0 covers a missing index, a number out of range and an empty
                            // subroutine alike; each fails the glyph.
                            if (subroutine.Length == 0)
                            {
                                return false;
                            }

                            // Saves the cursor already moved past the call operator, so the
                            // matching return resumes at the next instruction.
                            calls[depth++] = (start, length, p);
                            (start, length) = subroutine;
                            p = 0;
                            clear = false;
                            break;
                        case 0x0B: // return
                            if (depth <= 0)
                            {
                                return false;
                            }

                            (start, length, p) = calls[--depth];
                            clear = false;
                            break;
                        case 0x0E: // endchar
                            // Accounts for the last contour, which no later moveto will close.
                            // Ending here is valid inside a subroutine too, whatever the depth.
                            Close();
                            return true;
                        case 0x0C: // two-byte operators: the loader knows only the flex family
                            // A missing second byte is read as 0, which Flex does not know, and so
                            // fails the glyph.
                            if (!Flex(p < length ? b[p++] : 0, s, sp))
                            {
                                return false;
                            }

                            break;
                        default:
                            // Bytes below 32 that reach this case are unknown operators, except
                            // 28, which introduces a number. A full stack fails as well.
                            if ((b0 != 255 && b0 != 28 && b0 < 32) || sp >= 48)
                            {
                                return false;
                            }

                            s[sp++] = Number(b, b0, ref p);
                            clear = false;
                            break;
                    }

                    if (clear)
                    {
                        sp = 0;
                    }
                }

                // The program ran out without an end of character: the loader fails the glyph.
                return false;
            }

            /// <summary>
            /// Decodes one charstring number whose first byte is already consumed. The Next calls
            /// depend on C# evaluating operands from left to right, since each call advances p.
            /// </summary>
            private static double Number(ReadOnlySpan<byte> b, int b0, ref int p)
            {
                switch (b0)
                {
                    case 255:
                        // A signed 16.16 fixed-point number: bytes 0, 1, 128, 0 make 98304, which
                        // divided by 65536 is 1.5. The top byte fills the sign bit of the int.
                        var fixedValue = (Next(b, ref p) << 24) | (Next(b, ref p) << 16) | (Next(b, ref p) << 8) | Next(b, ref p);
                        return fixedValue / 65536.0;
                    case 28:
                        // The cast restores the sign: bytes 255 and 254 make 65534, which becomes
                        // -2.
                        return (short)((Next(b, ref p) << 8) | Next(b, ref p));
                    case >= 32 and <= 246:
                        return b0 - 139;
                    case >= 247 and <= 250:
                        // Continues where the one-byte form ends at 107: 247 with 0 is 108, and
                        // 250 with 255 is 1131. The default case mirrors this for -108 to -1131.
                        return (short)(((b0 - 247) * 256) + Next(b, ref p) + 108);
                    default:
                        return (short)(-((b0 - 251) * 256) - Next(b, ref p) - 108);
                }
            }

            /// <summary>
            /// Draws the two curves of a flex operator. Returns false for an unknown operator or
            /// too few operands, which makes Run fail the glyph.
            /// </summary>
            private bool Flex(int b1, scoped ReadOnlySpan<double> s, int sp)
            {
                switch (b1)
                {
                    case 0x22: // hflex
                        if (sp < 7)
                        {
                            return false;
                        }

                        CurveTo(s[0], 0, s[1], s[2], s[3], 0);
                        // Reusing the first curve's rise with its sign turned brings the pen back
                        // to the height at which it started.
                        CurveTo(s[4], 0, s[5], -s[2], s[6], 0);
                        return true;
                    case 0x23: // flex
                        // Thirteen operands are required although the curves use twelve; the last
                        // one does not affect the outline.
                        if (sp < 13)
                        {
                            return false;
                        }

                        CurveTo(s[0], s[1], s[2], s[3], s[4], s[5]);
                        CurveTo(s[6], s[7], s[8], s[9], s[10], s[11]);
                        return true;
                    case 0x24: // hflex1
                        if (sp < 9)
                        {
                            return false;
                        }

                        CurveTo(s[0], s[1], s[2], s[3], s[4], 0);
                        // The last offset cancels the three vertical steps before it, so the pair
                        // ends at its starting height.
                        CurveTo(s[5], 0, s[6], s[7], s[8], -(s[1] + s[3] + s[7]));
                        return true;
                    case 0x25: // flex1
                        if (sp < 11)
                        {
                            return false;
                        }

                        var dx = s[0] + s[2] + s[4] + s[6] + s[8];
                        var dy = s[1] + s[3] + s[5] + s[7] + s[9];
                        var dx6 = s[10];
                        var dy6 = s[10];
                        // The eleventh operand applies to the axis with the larger total, and the
                        // other axis returns to its start. With dx 50 and dy 3, the end offset is
                        // the operand across and -3 up; a tie counts as vertical.
                        if (Math.Abs(dx) > Math.Abs(dy))
                        {
                            dy6 = -dy;
                        }
                        else
                        {
                            dx6 = -dx;
                        }

                        CurveTo(s[0], s[1], s[2], s[3], s[4], s[5]);
                        CurveTo(s[6], s[7], s[8], s[9], dx6, dy6);
                        return true;
                    default:
                        return false;
                }
            }

            /// <summary>
            /// Tracks the contour's start without moving the pen, since the next move is relative
            /// to the last drawn point. A moveto has tracked its start already, so this widens the
            /// box only when drawing began without one, from the origin.
            /// </summary>
            private void Close()
            {
                if (_firstX != _x || _firstY != _y)
                {
                    Track(_firstX, _firstY);
                }
            }

            private void MoveTo(double dx, double dy)
            {
                Close();
                _x += dx;
                _y += dy;
                _firstX = _x;
                _firstY = _y;
                Track(_x, _y);
            }

            private void LineTo(double dx, double dy)
            {
                _x += dx;
                _y += dy;
                Track(_x, _y);
            }

            /// <summary>
            /// Each pair is relative to the point before it, so the control points must be built in
            /// sequence from the old pen position.
            /// </summary>
            private void CurveTo(double dx1, double dy1, double dx2, double dy2, double dx3, double dy3)
            {
                var cx1 = _x + dx1;
                var cy1 = _y + dy1;
                var cx2 = cx1 + dx2;
                var cy2 = cy1 + dy2;
                _x = cx2 + dx3;
                _y = cy2 + dy3;
                Track(_x, _y);
                // Control points count in full, so the box can exceed the curve but still encloses
                // it. A curve from (0,0) through (0,300) and (100,300) to (100,0) peaks at 225,
                // yet the box is 300 high.
                Track(cx1, cy1);
                Track(cx2, cy2);
            }

            private void Track(double x, double y)
            {
                // Drops the fraction towards zero, so 10.9 becomes 10 and -10.9 becomes -10.
                x = Math.Truncate(x);
                y = Math.Truncate(y);
                if (!_started)
                {
                    _minX = _maxX = x;
                    _minY = _maxY = y;
                    _started = true;
                    return;
                }

                _minX = Math.Min(_minX, x);
                _maxX = Math.Max(_maxX, x);
                _minY = Math.Min(_minY, y);
                _maxY = Math.Max(_maxY, y);
            }
        }

        /// <summary>An index at a dictionary's offset: inside the table, and whole.</summary>
        private string? IndexAt(long offset, string what)
        {
            // Rejects 0 and negative offsets along with those past the end, before the narrowing
            // to int below, so the cast cannot change the value.
            if (offset <= 0 || offset >= _table.Length)
            {
                return "point their " + what + " index outside the table";
            }

            var at = (int)offset;
            return Index(ref at, what);
        }

        /// <summary>Steps over an index at <paramref name="at"/>: its count, offset size, offsets and data all inside the table.</summary>
        private string? Index(ref int at, string what)
        {
            if (at + 2 > _table.Length)
            {
                return "are cut short in their " + what + " index";
            }

            var count = U16(at);
            // An empty index is its two count bytes alone, with no offset size or offsets after
            // them.
            if (count == 0)
            {
                at += 2;
                return null;
            }

            if (at + 3 > _table.Length)
            {
                return "are cut short in their " + what + " index";
            }

            var size = _table[at + 2];
            if (size is < 1 or > 4)
            {
                return "have a damaged " + what + " index";
            }

            var offsets = at + 3;
            // One offset more than there are entries, as the extra one marks the end of the last
            // entry. A count of 2 at position 100 with one-byte offsets has them at 103 to 105 and
            // its data from 106.
            var data = offsets + ((long)(count + 1) * size);
            if (data > _table.Length)
            {
                return "are cut short in their " + what + " index";
            }

            var last = Offset(offsets + (count * size), size);
            // Offsets count from 1, hence the minus one. If the final offset in that example is
            // 11, the data is 10 bytes long and the next structure starts at 116. Offsets in
            // between are not tested here; EntryRange tests them when an entry is asked for.
            if (last < 1 || data - 1 + last > _table.Length)
            {
                return "are cut short in their " + what + " index";
            }

            at = (int)(data - 1 + last);
            return null;
        }

        /// <summary>
        /// Meant for an index that Index has accepted; only the narrowing to int happens here.
        /// </summary>
        private int Count(long indexAt) => U16((int)indexAt);

        /// <summary>Entry <paramref name="i"/> of an index already checked; empty when its offsets do not make an entry.</summary>
        private ReadOnlySpan<byte> Entry(long indexAt, int i)
        {
            var (start, length) = EntryRange(indexAt, i);
            return _table.Slice(start, length);
        }

        /// <summary>Where entry <paramref name="i"/> lies in the table; length 0 when its offsets do not make an entry.</summary>
        private (int Start, int Length) EntryRange(long indexAt, int i)
        {
            var at = (int)indexAt;
            var count = U16(at);
            if (i < 0 || i >= count)
            {
                return (0, 0);
            }

            var size = _table[at + 2];
            // One byte before the data, so that offsets counted from 1 can be added directly. For
            // an index at 100 with one-byte offsets 1, 5, 11 this is 105: entry 0 starts at 106
            // with length 4, entry 1 at 110 with length 6.
            var data = at + 3 + ((count + 1) * size) - 1;
            var start = Offset(at + 3 + (i * size), size);
            var end = Offset(at + 3 + ((i + 1) * size), size);
            var last = Offset(at + 3 + (count * size), size);
            // Comparing with the final offset is enough to keep an entry inside the table, because
            // Index has already checked where that one ends.
            return start < 1 || end < start || end > last ? (0, 0) : ((int)(data + start), (int)(end - start));
        }

        /// <summary>A dictionary's private part and the subroutines it names, inside the table.</summary>
        private string? Private(ReadOnlySpan<byte> dictionary)
        {
            var size = Int(dictionary, PrivateKey, 0, 0);
            var offset = Int(dictionary, PrivateKey, 1, 0);
            // A missing private entry is no error: the glyphs then simply have no local
            // subroutines.
            if (size == 0 || offset == 0)
            {
                return null;
            }

            // Operands can be negative, so the signs are tested as well as the end. Passing this
            // is what allows the slices here and in Subrs.
            if (offset < 0 || size < 0 || offset + size > _table.Length)
            {
                return "point a private dictionary outside the table";
            }

            var subrs = Int(_table.Slice((int)offset, (int)size), SubrsKey, 0, 0);
            return subrs == 0 ? null : IndexAt(offset + subrs, "subroutine");
        }

        /// <summary>The glyph-to-dictionary selector, which the loader reads as far as its glyph numbers go.</summary>
        private string? Selector(long offset, int numGlyphs)
        {
            if (offset <= 0 || offset >= _table.Length)
            {
                return "point their font selector outside the table";
            }

            var at = (int)offset;
            var room = _table.Length - at;
            switch (_table[at])
            {
                case 0:
                    // The format byte and then one byte for each glyph.
                    return 1 + numGlyphs <= room ? null : "are cut short in their font selector";
                case 3:
                    if (room < 5)
                    {
                        return "are cut short in their font selector";
                    }

                    var ranges = U16(at + 1);
                    // Three bytes for format and count, three for each range and two for the
                    // closing glyph number, which SubrsOf reads as the last range's end.
                    return 3 + (3 * ranges) + 2 <= room ? null : "are cut short in their font selector";
                default:
                    // Unknown formats are accepted, because SubrsOf reads nothing past the format
                    // byte for them and finds no subroutines.
                    return null;
            }
        }

        /// <summary>Operand <paramref name="n"/> of the first entry under <paramref name="key"/>, as the loader reads it; <paramref name="fallback"/> without one.</summary>
        private static long Int(ReadOnlySpan<byte> dictionary, int key, int n, long fallback)
        {
            var p = 0;
            while (p < dictionary.Length)
            {
                var start = p;
                // Operands come before their operator, and bytes from 28 up begin an operand.
                // Their start is kept so they can be decoded once the operator turns out to be the
                // wanted one.
                while (p < dictionary.Length && dictionary[p] >= 28)
                {
                    SkipOperand(dictionary, ref p);
                }

                var end = p;
                // Operands with no operator after them give 0, which matches none of the keys, so
                // the search ends with the fallback.
                var op = p < dictionary.Length ? dictionary[p++] : 0;
                if (op == 12)
                {
                    op = (p < dictionary.Length ? dictionary[p++] : 0) | 0x100;
                }

                if (op != key)
                {
                    continue;
                }

                var q = start;
                long value = fallback;
                for (var i = 0; i <= n; i++)
                {
                    if (q >= end)
                    {
                        return i == 0 ? fallback : value;
                    }

                    // The slice stops before the operator, so a truncated operand reads zeros and
                    // not the operator byte. For bytes 189, 247, 0, 18 the private key gives 50 as
                    // operand 0 and 108 as operand 1.
                    value = Operand(dictionary[..end], ref q);
                    if (i < n)
                    {
                        // Forgets each operand before the wanted one, so that a list too short
                        // yields the fallback and not its last value.
                        value = fallback;
                    }
                }

                return value;
            }

            return fallback;
        }

        private static void SkipOperand(ReadOnlySpan<byte> dictionary, ref int p)
        {
            // A real number, begun by 30, has no fixed length: two digits are packed in each byte
            // until a half-byte of 15 ends it. Other operands are decoded just to move the
            // position, and the value is dropped.
            if (dictionary[p] != 30)
            {
                Operand(dictionary, ref p);
                return;
            }

            p++;
            while (p < dictionary.Length)
            {
                var v = dictionary[p++];
                if ((v & 0xF) == 0xF || (v >> 4) == 0xF)
                {
                    break;
                }
            }
        }

        /// <summary>One integer operand; bytes past the end read as zero, as the loader reads them.</summary>
        private static long Operand(ReadOnlySpan<byte> dictionary, ref int p)
        {
            var b0 = Next(dictionary, ref p);
            switch (b0)
            {
                case >= 32 and <= 246:
                    return b0 - 139;
                case >= 247 and <= 250:
                    return ((b0 - 247) * 256) + Next(dictionary, ref p) + 108;
                case >= 251 and <= 254:
                    return -((b0 - 251) * 256) - Next(dictionary, ref p) - 108;
                case 28:
                    // Left unsigned, unlike the same form in a charstring: bytes 255 and 254 give
                    // 65534 here and not -2.
                    return (Next(dictionary, ref p) << 8) | Next(dictionary, ref p);
                case 29:
                    // Taken as unsigned, as the loader does: a negative offset lands far outside the table.
                    return ((long)Next(dictionary, ref p) << 24) | ((long)Next(dictionary, ref p) << 16) | ((long)Next(dictionary, ref p) << 8) | (long)Next(dictionary, ref p);
                default:
                    return 0;
            }
        }

        /// <summary>
        /// The position advances even past the end, where the value is 0. Callers can therefore end
        /// up beyond the length, and their loops must compare with less-than and not for equality.
        /// </summary>
        private static int Next(ReadOnlySpan<byte> dictionary, ref int at)
        {
            var value = at < dictionary.Length ? dictionary[at] : 0;
            at++;
            return value;
        }

        /// <summary>
        /// Reads a big-endian offset of 1 to 4 bytes: bytes 1 and 2 give 258. The long result keeps
        /// a four-byte offset with its top bit set positive.
        /// </summary>
        private long Offset(long at, int size)
        {
            long value = 0;
            for (var i = 0; i < size; i++)
            {
                value = (value << 8) | _table[(int)at + i];
            }

            return value;
        }

        /// <summary>
        /// Two bytes must be available, since Slice throws otherwise; the structure tests make sure
        /// of that before the counts and ranges are read.
        /// </summary>
        private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_table.Slice(at, 2));
    }
}

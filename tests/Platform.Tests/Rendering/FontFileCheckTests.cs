/*
 * Checks that the font check accepts the fonts in the resources folder and refuses damaged ones
 * with a readable reason. Null from the check means the font passed; otherwise it returns the
 * problem as text. One test pairs each kind of damage with words its message must contain. Another
 * feeds in many cut or altered copies, where an exception from the check fails the test because
 * nothing here catches it.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;
using Damage = Tumbra.TestSupport.DamagedFonts.Damage;

namespace Tumbra.Platform.Tests.Rendering;

/// <summary>The check every font passes before the native loader, which trusts each offset in it, may read it.</summary>
public sealed class FontFileCheckTests
{
    public static TheoryData<string> ShippedFonts()
    {
        var fonts = new TheoryData<string>();
        var resources = DataFolders.ResolveResourcesPath();
        // Sorting keeps the cases in a steady order, and the relative paths added below keep
        // machine folders out of their names. The test joins them to the resources path again.
        foreach (var file in Directory.EnumerateFiles(resources, "*.*", SearchOption.AllDirectories).Where(f => f.EndsWith(".ttf", StringComparison.Ordinal) || f.EndsWith(".otf", StringComparison.Ordinal)).Order())
        {
            fonts.Add(Path.GetRelativePath(resources, file));
        }

        return fonts;
    }

    [Theory]
    [MemberData(nameof(ShippedFonts))]
    public void Every_shipped_font_passes(string font) =>
        Assert.Null(FontFileCheck.Problem(File.ReadAllBytes(Path.Combine(DataFolders.ResolveResourcesPath(), font))));

    public static TheoryData<Damage, string, string> Damages()
    {
        var rows = new TheoryData<Damage, string, string>();
        foreach (var damage in Enum.GetValues<Damage>())
        {
            // Each damage needs an arm here: a new enum value without one throws while the rows
            // are being built. The text need only be a part of the message.
            var reason = damage switch
            {
                Damage.CutTo1024Bytes or Damage.CutInHalf or Damage.TablePastTheEnd => "cut short",
                Damage.CutInsideItsDirectory or Damage.TableCountHuge => "cut short inside its table directory",
                Damage.Empty => "shorter than a font header",
                Damage.NotAFont => "not a TrueType or OpenType font",
                Damage.HeadMagicGone => "'head' table is damaged",
                Damage.NoGlyphs => "no glyphs",
                Damage.FlatLines => "line height is not positive",
                Damage.CharacterMapOutside => "character map starts outside",
                Damage.MapNamesMissingGlyphs => "names glyphs the font does not have",
                Damage.SearchHeaderWrong => "damaged search header",
                Damage.LocaPastGlyf => "'loca' table points outside its 'glyf' table",
                Damage.PointsPastTheirGlyph => "past its data",
                Damage.ComponentOfItself => "is made of itself",
                Damage.GlyphMilesWide => "far larger than a line",
                Damage.CffHeaderSizeZero => "CFF outlines have a damaged header",
                Damage.CffIndexOffsetSizeNine => "CFF outlines have a damaged name index",
                _ => throw new ArgumentOutOfRangeException(nameof(damage)),
            };
            // A damage can suit one outline format or both, so it gives one or two rows. A wrong
            // search header is tried only on the TrueType file.
            if (!DamagedFonts.OfCff(damage))
            {
                rows.Add(damage, "TrueType", reason);
            }

            if (!DamagedFonts.OfTrueType(damage) && damage != Damage.SearchHeaderWrong)
            {
                rows.Add(damage, "CFF", reason);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_cut_or_damaged_font_is_refused_with_the_reason_in_words(Damage damage, string kind, string reason)
    {
        var data = DamagedFonts.Make(kind == "CFF" ? DamagedFonts.CffFile : DamagedFonts.TrueTypeFile, damage);

        var problem = FontFileCheck.Problem(data);

        Assert.NotNull(problem);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        // The reason has to stay on one line.
        Assert.DoesNotContain("\n", problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("TrueType", 20261228)]
    [InlineData("CFF", 20261229)]
    public void Thousands_of_cut_and_mangled_copies_are_answered_without_a_fault_and_every_cut_one_is_refused(string kind, int seed)
    {
        var original = File.ReadAllBytes(kind == "CFF" ? DamagedFonts.CffFile : DamagedFonts.TrueTypeFile);
        // Cuts are made before the end of the last table, not of the file, because bytes after it
        // belong to no table and losing them need not make the font bad.
        var tablesEnd = LastTableEnd(original);
        // A fixed seed gives the same copies on each run, so a failing case can be repeated.
        var random = new Random(seed);
        var refused = 0;
        const int Cases = 1500;
        for (var i = 0; i < Cases; i++)
        {
            // Each case starts from a fresh copy, so damage does not build up from one to the
            // next.
            var data = (byte[])original.Clone();
            var cut = false;
            switch (i % 4)
            {
                case 0:
                    // The upper bound is exclusive, so at least one byte of the last table is
                    // lost. A length of 0 is possible too.
                    data = data[..random.Next(0, tablesEnd)];
                    cut = true;
                    break;
                case 1:
                    // Bytes changed anywhere.
                    for (var k = random.Next(1, 24); k > 0; k--)
                    {
                        data[random.Next(data.Length)] = (byte)random.Next(256);
                    }

                    break;
                case 2:
                    // The header, the directory and the small tables at the front, where every byte is an offset or a count.
                    for (var k = random.Next(1, 6); k > 0; k--)
                    {
                        data[random.Next(Math.Min(data.Length, 4096))] = (byte)random.Next(256);
                    }

                    break;
                default:
                    // Large values where small ones stood.
                    for (var k = random.Next(1, 6); k > 0; k--)
                    {
                        // The position stops one short of the last byte, so the byte after it can
                        // be written as well. Font numbers are big-endian, so 0xFF in a leading
                        // byte makes the value very large.
                        var at = random.Next(data.Length - 1);
                        data[at] = 0xFF;
                        data[at + 1] = (byte)random.Next(256);
                    }

                    break;
            }

            var problem = FontFileCheck.Problem(data);
            if (problem != null)
            {
                refused++;
                Assert.DoesNotContain("cannot be read (", problem, StringComparison.Ordinal);
            }

            // Only cut copies must be refused. Changed bytes may still form a valid font, so for
            // those either answer is accepted.
            Assert.False(cut && problem == null, "a copy cut at " + data.Length + " of " + original.Length + " bytes passed");
        }

        // A quarter are cut, and many changed bytes land in outlines where any value is a shape.
        Assert.InRange(refused, Cases / 4, Cases);
    }

    private static int LastTableEnd(byte[] data)
    {
        var end = 0;
        var count = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            // The directory starts after a 12-byte header and has 16 bytes for each table, with
            // the offset at 8 and the length at 12. The second record starts at 28, so its offset
            // is at 36 and its length at 40.
            var record = 12 + (16 * i);
            var offset = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
            var length = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 12));
            // Records need not follow the order of the data, so the largest end is kept, not the
            // last one.
            end = Math.Max(end, offset + length);
        }

        return end;
    }
}

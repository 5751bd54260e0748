/*
 * Checks small helpers for text classes, Base64, enumeration names, shuffling, dictionary lookup,
 * casts and attributes. The tests are independent of each other and mostly pin down edge cases:
 * null, empty and undefined input, and values that do not fit the requested type.
 */
using Velmora.Framework.Core.Collections;
using Velmora.Framework.Core.Common;
using Velmora.Framework.Core.Infra;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class UtilityTests
{
    private enum Consent
    {
        Granted = 0,
        Denied = 1,
        NotDetermined = 2,
    }

    /// <summary>
    /// Only ASCII letters and digits count, so é fails. Null can be passed because these are
    /// extension methods, and it fails like empty text. The row ending in a newline guards against
    /// a pattern ending in $, which would accept a final line break.
    /// </summary>
    [Theory]
    [InlineData("", false, false, false)]
    [InlineData("abcXYZ", true, true, true)]
    [InlineData("abc123", false, true, true)]
    [InlineData("a_1", false, false, true)]
    [InlineData("a-1", false, false, false)]
    [InlineData("é", false, false, false)]
    [InlineData(null, false, false, false)]
    [InlineData("abc\n", false, false, false)]
    public void Text_classes_match_the_whole_text(string? input, bool alpha, bool alphaNumeric, bool withUnderscore)
    {
        Assert.Equal(alpha, input.IsAlpha());
        Assert.Equal(alphaNumeric, input.IsAlphaNumeric());
        Assert.Equal(withUnderscore, input.IsAlphaNumericWithUnderscore());
    }

    /// <summary>
    /// The text is encoded as UTF-8 first: é?&gt; is the bytes C3 A9 3F 3E, giving w6k/Pg==. The
    /// URL form then turns / into _ and drops the padding.
    /// </summary>
    [Theory]
    [InlineData("é?>", "w6k/Pg==", "w6k_Pg")]
    [InlineData("ab", "YWI=", "YWI")]
    [InlineData("abc", "YWJj", "YWJj")]
    [InlineData("\u00fb\u00ef", "w7vDrw==", "w7vDrw")]
    public void Base64_and_its_URL_safe_form(string text, string base64, string urlSafe)
    {
        Assert.Equal(base64, text.ToBase64());
        Assert.Equal(urlSafe, base64.Base64ToUrl());
    }

    [Fact]
    public void The_URL_safe_form_replaces_both_symbols()
    {
        Assert.Equal("-_-_", "+/+/==".Base64ToUrl());
    }

    [Fact]
    public void Enumeration_names_both_ways()
    {
        Assert.Equal("denied", EnumUtils.ToString(Consent.Denied, true));
        Assert.Equal("NotDetermined", EnumUtils.ToString(Consent.NotDetermined, false));
        // A value without a name is written as its number.
        Assert.Equal("7", EnumUtils.ToString((Consent)7, true));
        Assert.Null(EnumUtils.ToString(null, true));

        Assert.Equal(Consent.NotDetermined, EnumUtils.Parse<Consent>("notdetermined"));
        Assert.Throws<ArgumentException>(() => EnumUtils.Parse<Consent>("maybe"));
        // Numeric text is refused although 1 is the value of Denied; the framework's own
        // Enum.Parse would accept it.
        Assert.Throws<ArgumentException>(() => EnumUtils.Parse<Consent>("1"));
    }

    [Fact]
    public void Shuffle_keeps_the_elements_and_follows_Fisher_Yates()
    {
        var array = Enumerable.Range(0, 20).ToArray();
        array.Shuffle();
        // Sorting the result first checks that nothing was lost or doubled, without depending on
        // the random order.
        Assert.Equal(Enumerable.Range(0, 20), array.Order());

        // Same seed, same picks: the swap sequence is n-1 with Next(n) for n = length .. 2.
        var expected = new[] { 'a', 'b', 'c', 'd', 'e' };
        // The expected order holds only if the shuffle draws exactly the same numbers in the same
        // sequence from a generator with this seed; one additional or differently bounded draw
        // would change it.
        var picks = new Random(42);
        for (var n = expected.Length; n > 1; n--)
        {
            var k = picks.Next(n);
            (expected[n - 1], expected[k]) = (expected[k], expected[n - 1]);
        }

        var shuffled = new[] { 'a', 'b', 'c', 'd', 'e' };
        shuffled.Shuffle(new Random(42));
        Assert.Equal(expected, shuffled);
    }

    [Fact]
    public void Dictionary_get_falls_back_for_missing_or_empty_values()
    {
        // A stored null and a stored zero both count as empty, so asking for "zero" with fallback
        // 9 returns 9. Callers cannot tell a real default value from a missing key.
        var texts = new Dictionary<string, string?> { { "set", "v" }, { "empty", null } };
        var numbers = new Dictionary<string, int> { { "zero", 0 }, { "one", 1 } };

        Assert.Equal("v", texts.Get("set", "fallback"));
        Assert.Equal("fallback", texts.Get("empty", "fallback"));
        Assert.Equal("fallback", texts.Get("missing", "fallback"));
        Assert.Equal(9, numbers.Get("zero", 9));
        Assert.Equal(1, numbers.Get("one", 9));
    }

    [Fact]
    public void Casts_fail_clearly_and_As_skips_what_does_not_fit()
    {
        // Elements of another type and nulls are skipped without an error, and the rest keep their
        // order.
        Assert.Equal(new[] { 1, 2 }, new object?[] { 1, "text", 2, null }.As<int>());
        Assert.Equal("Can't convert!", Assert.Throws<NullReferenceException>(() => ((object?)null).ConvertTo<int>()).Message);
        // A boxed int can be unboxed only as int, so even the widening to long fails.
        Assert.Throws<InvalidCastException>(() => ((object)1).ConvertTo<long>());
        Assert.Equal(3, ((object)3).ConvertTo<int>());
    }

    [Fact]
    public void Attribute_values_are_read_from_the_type_or_its_bases()
    {
        // Derived has no tag of its own; the value comes from Base because the attribute is
        // declared as inherited. A type without the attribute gives null.
        Assert.Equal("base", typeof(Derived).GetAttributeValue<TagAttribute, string>(a => a.Name));
        Assert.Null(typeof(UtilityTests).GetAttributeValue<TagAttribute, string>(a => a.Name));
    }

    [AttributeUsage(AttributeTargets.Class, Inherited = true)]
    private sealed class TagAttribute(string name) : Attribute
    {
        public string Name { get; } = name;
    }

    [Tag("base")]
    private class Base
    {
    }

    private sealed class Derived : Base
    {
    }
}

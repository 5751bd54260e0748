/*
 * Checks that a matcher decides by component indices alone, and that its equality, hash and text
 * follow from its index sets. The theory feeds entities with chosen indices to Matches, while the
 * other tests build matchers in different ways and compare them. Equality matters beyond this
 * class because a pool looks up its groups by matcher.
 */
using Tumbra.Ecs;
using Xunit;
using static Tumbra.Platform.Tests.Ecs.EcsFixture;

namespace Tumbra.Platform.Tests.Ecs;

public sealed class MatcherTests
{
    /// <summary>
    /// Each row gives a label, the matcher, the indices the entity carries and the expected answer.
    /// With AllOf(A).AnyOf(B, C), carrying [A] fails although A is there, since neither B nor C is.
    /// </summary>
    public static TheoryData<string, Matcher, int[], bool> Cases => new()
    {
        { "all of one", Matcher.AllOf(A), [A], true },
        { "all of one, missing", Matcher.AllOf(A), [B], false },
        { "all of two", Matcher.AllOf(A, B), [A, B, C], true },
        { "all of two, one missing", Matcher.AllOf(A, B), [A], false },
        { "none of, absent", Matcher.AllOf(A).NoneOf(B), [A, C], true },
        { "none of, present", Matcher.AllOf(A).NoneOf(B), [A, B], false },
        { "any of, one present", Matcher.AllOf(A).AnyOf(B, C), [A, C], true },
        { "any of, none present", Matcher.AllOf(A).AnyOf(B, C), [A], false },
        { "merged matchers", Matcher.AllOf(Matcher.AllOf(A), Matcher.AllOf(C)), [A, C], true },
        { "merged matchers, one missing", Matcher.AllOf(Matcher.AllOf(A), Matcher.AllOf(C)), [C], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Matches_entities_by_their_indices(string what, Matcher matcher, int[] carried, bool expected)
    {
        var pool = NewPool();
        var entity = pool.CreateEntity();
        foreach (var index in carried)
        {
            // The fixture declares index C as OtherComponent and the other indices used here as
            // ValueComponent.
            entity.AddComponent(index, index == C ? new OtherComponent() : Value(index));
        }

        Assert.True(expected == matcher.Matches(entity), what);
    }

    [Fact]
    public void Equal_index_sets_make_equal_matchers_that_share_a_group()
    {
        var pool = NewPool();
        // Order and the repeated A must not count: both matchers reduce to all of {0, 1} and none
        // of {2}. The names set on one side must not affect equality either.
        var a = Matcher.AllOf(B, A, A).NoneOf(C).Named();
        var b = Matcher.AllOf(Matcher.AllOf(A), Matcher.AllOf(B)).NoneOf(C);

        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, Matcher.AllOf(A, B));
        Assert.Same(pool.GetGroup(a), pool.GetGroup(b));
        // Indices joins the all-of and none-of sets, sorted and without duplicates.
        Assert.Equal([A, B, C], a.Indices);
    }

    [Fact]
    public void Combining_returns_a_new_matcher_and_leaves_the_cached_one_alone()
    {
        var cached = Matcher.AllOf(A).Named();
        var combined = cached.NoneOf(Matcher.AllOf(B));

        Assert.Equal("AllOf(A)", cached.ToString());
        Assert.Equal("AllOf(A).NoneOf(B)", combined.ToString());
    }

    [Fact]
    public void Printing_uses_the_names_array_when_there_is_one()
    {
        Assert.Equal("AllOf(0, 1).AnyOf(3).NoneOf(2)", Matcher.AllOf(A, B).AnyOf(Flag).NoneOf(C).ToString());
        Assert.Equal("AllOf(A, B).AnyOf(Flag).NoneOf(C)", Matcher.AllOf(A, B).AnyOf(Flag).NoneOf(C).Named().ToString());
        // The merged matcher takes its names from the first part, as the second has none.
        Assert.Equal("AllOf(A, C)", Matcher.AllOf(Matcher.AllOf(A).Named(), Matcher.AllOf(C)).ToString());
    }
}

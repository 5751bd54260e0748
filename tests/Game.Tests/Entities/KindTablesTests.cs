/*
 * Compares the generated id classes, component types and cached matchers with expectations written
 * out by hand. The main theory walks each pool's names array by reflection and, for each position,
 * checks the id constant, the matcher property and the attributes of the type at the same index.
 * The remaining tests cover matching, combining matchers, and how the pools themselves are set up.
 * The base class resets the static pools around each test.
 */
using System.Reflection;
using Tumbra.Ecs;
using Xunit;

namespace Tumbra.Game.Tests.Entities;

public sealed class KindTablesTests : FreshPools
{
    /// <summary>
    /// These lists are the expected side of the comparison and are kept by hand. A kind that
    /// becomes unique or turns into a flag has to be entered here too, or the theory below fails
    /// for it.
    /// </summary>
    private static readonly string[] UniqueCore = ["Challenge", "ChallengeCompleted", "GameOver", "GameState", "Loseable", "SpeedMode", "StartBooster", "TargetCamera", "Target", "Tutorial", "TutorialPiece"];
    private static readonly string[] UniqueUi = ["ChallengeInfo", "CustomPopup", "EndlessInfo", "HighScore", "Score", "Star"];
    private static readonly string[] SharedFlags = ["ChallengeCompleted", "Clickable", "CollectStar", "Explosion", "Fallen", "GameOver", "Gravity", "Loseable", "Skin", "Target", "TriggerFinishChallenge", "TriggerHighScore", "TriggerLastCall"];

    [Fact]
    public void The_names_arrays_follow_the_ids_and_kind_zero_is_one_type_for_both_pools()
    {
        Assert.Equal(["TriggerHighScore", "ChallengeCompleted", "Challenge"], CoreComponentIds.componentNames[..3]);
        Assert.Equal(["TriggerHighScore", "ChallengeInfo", "CustomPopup"], UiComponentIds.componentNames[..3]);
        Assert.Equal(31, CoreComponentIds.componentNames.Length);
        Assert.Equal(10, UiComponentIds.componentNames.Length);
        // The high score trigger serves both pools through one type, so it has to sit at the same
        // index in both tables.
        Assert.Same(CoreComponentIds.componentTypes[0], UiComponentIds.componentTypes[0]);
        Assert.Equal(typeof(ChallengeCompleted), CoreComponentIds.componentTypes[CoreComponentIds.ChallengeCompleted]);
        // Index 30 is the last of 31 entries, so this and the next check pin the end of each table
        // as the slices above pin the start.
        Assert.Equal("View", CoreComponentIds.componentNames[30]);
        Assert.Equal("TriggerLastCall", UiComponentIds.componentNames[9]);
    }

    public static TheoryData<string, Type, Type> PoolTables => new()
    {
        { "Core", typeof(CoreComponentIds), typeof(CoreMatcher) },
        { "Ui", typeof(UiComponentIds), typeof(UiMatcher) },
    };

    [Theory]
    [MemberData(nameof(PoolTables))]
    public void Every_kind_has_its_id_its_cached_named_matcher_and_its_markers(string marker, Type ids, Type matchers)
    {
        var names = (string[])ids.GetField("componentNames")!.GetValue(null)!;
        var types = (Type[])ids.GetField("componentTypes")!.GetValue(null)!;
        var unique = marker == "Core" ? UniqueCore : UniqueUi;
        // Names and types are parallel arrays, and the position in them is the component id.
        for (var id = 0; id < names.Length; id++)
        {
            var name = names[id];
            // GetRawConstantValue works only for a const field, so this also demands that the ids
            // are compile-time constants.
            Assert.Equal(id, (int)ids.GetField(name)!.GetRawConstantValue()!);

            var property = matchers.GetProperty(name, BindingFlags.Public | BindingFlags.Static)!;
            var matcher = (Matcher)property.GetValue(null)!;
            // Reading the property twice must give one object, which shows that the matcher is
            // cached and not built on each read.
            Assert.Same(matcher, property.GetValue(null));
            Assert.Equal([id], matcher.AllOfIndices);
            Assert.Empty(matcher.NoneOfIndices);
            // The matcher needs the pool's own names array to print kind names rather than bare
            // numbers, as the next check expects.
            Assert.Same(names, matcher.ComponentNames);
            Assert.Equal("AllOf(" + name + ")", matcher.ToString());

            var type = types[id];
            // The marker attribute is found by its name, "CoreAttribute" or "UiAttribute", because
            // the row supplies the pool as text.
            Assert.True(type.GetCustomAttributes(false).Any(a => a.GetType().Name == marker + "Attribute"), name + " lacks its pool marker");
            // Comparing two Booleans checks both directions: a listed kind must have the mark, and
            // an unlisted one must not.
            Assert.True(unique.Contains(name) == type.IsDefined(typeof(SingleEntityAttribute), false), name + ": single-entity mark");
            Assert.True(SharedFlags.Contains(name) == typeof(ISharedComponent).IsAssignableFrom(type), name + ": flag nature");
            // Having no public fields is what lets one instance of a flag stand for all its
            // holders.
            Assert.True(SharedFlags.Contains(name) == (type.GetFields().Length == 0), name + ": flags have no fields");
        }
    }

    [Fact]
    public void The_explosion_matcher_is_one_object_that_matches_core_kind_ten_only()
    {
        var pool = Pools.core;
        var exploding = pool.CreateEntity().IsExplosion(true);
        // This entity holds other flags, so a matcher that accepted just any component would be
        // caught.
        var other = pool.CreateEntity().IsFallen(true).IsClickable(true);

        Assert.Same(CoreMatcher.Explosion, CoreMatcher.Explosion);
        Assert.Equal([10], CoreMatcher.Explosion.Indices);
        Assert.True(CoreMatcher.Explosion.Matches(exploding));
        Assert.False(CoreMatcher.Explosion.Matches(other));
        Assert.Equal([exploding], pool.GetGroup(CoreMatcher.Explosion).GetEntities());
    }

    [Fact]
    public void Cached_matchers_combine_into_the_matchers_the_views_bind_to()
    {
        var matcher = Matcher.AllOf(CoreMatcher.Template).NoneOf(CoreMatcher.View);

        Assert.Equal("AllOf(Template).NoneOf(View)", matcher.ToString());
        // Combining must build a new matcher: had NoneOf altered the cached Template matcher, each
        // later user of it would also exclude View.
        Assert.Equal("AllOf(Template)", CoreMatcher.Template.ToString());
        // Matchers built from cached objects and from plain ids count as equal, so the pool
        // answers both with the same group.
        Assert.Same(Pools.core.GetGroup(matcher), Pools.core.GetGroup(Matcher.AllOf(CoreComponentIds.Template).NoneOf(CoreComponentIds.View)));
    }

    [Fact]
    public void The_pools_are_made_once_with_their_names_kind_counts_and_first_index_zero()
    {
        Assert.Same(Pools.core, Pools.core);
        Assert.Equal("Core Pool", Pools.core.ToString());
        Assert.Equal("Ui Pool", Pools.ui.ToString());
        Assert.Equal(31, Pools.core.TotalComponents);
        Assert.Equal(10, Pools.ui.TotalComponents);
        Assert.Equal([Pools.core, Pools.ui], Pools.allPools);
        // The index starts at 0 only because the pools were reset before this test.
        Assert.Equal(0, Pools.core.CreateEntity().CreationIndex);
        Assert.Same(CoreComponentIds.componentTypes, Pools.core.MetaData.ComponentTypes);
    }
}

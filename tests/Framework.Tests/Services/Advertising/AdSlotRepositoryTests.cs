/*
 * Pins down how a slot repository picks, remembers and looks up ad slots. Next chooses a slot by
 * behaviour and optional group and stores it as the current slot of that ad type, GetCurrent reads
 * it, and Get does both in one call. Most tests build the repository through the helpers with a
 * FixedRandom, whose scripted values make the outcome of a draw known in advance. The last test
 * goes through a clock instead and compares the picks with those of a real Random.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdSlot;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Advertising;

public sealed class AdSlotRepositoryTests : FrameworkStateTest
{
    private readonly LogCapture _log = new();

    public AdSlotRepositoryTests()
    {
        LogEverything();
    }

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The pairs become the map in the order given, which matters to the test of a name shared by
    /// two types. Naming a type twice would throw in ToDictionary.
    /// </summary>
    private static AdSlotRepository Repository(Random random, params (AdType Type, AdSlotDefinition[] Slots)[] types) =>
        new(types.ToDictionary(t => t.Type, t => t.Slots), random);

    /// <summary>
    /// The generator gets no scripted values, so this helper suits only picks that need no draw.
    /// </summary>
    private static AdSlotRepository Rewarded(params AdSlotDefinition[] slots) => Repository(new FixedRandom(), (AdType.RewardedAd, slots));

    /// <summary>
    /// Insists that each pick succeeds before reading it, so a refused pick cannot pass as a repeat
    /// of the previous slot. A null group means that all slots of the type are candidates.
    /// </summary>
    private static List<string?> Picks(AdSlotRepository repository, AdSlotPickBehavior behavior, string? group, int count)
    {
        var picks = new List<string?>();
        for (var i = 0; i < count; i++)
        {
            Assert.True(repository.Next(AdType.RewardedAd, behavior, group));
            picks.Add(repository.GetCurrent(AdType.RewardedAd));
        }

        return picks;
    }

    /// <summary>
    /// A and C are in GAM, and B has no group. Asking for "Default" finds B, so a slot declared
    /// without a group answers to that name. After the last candidate the walk starts over: A, B,
    /// C, then A.
    /// </summary>
    [Theory]
    [InlineData(null, "A,B,C,A,B")]
    [InlineData("GAM", "A,C,A")]
    [InlineData("Default", "B,B,B")]
    public void Ordered_picks_walk_the_candidates_of_the_group_and_wrap(string? group, string expected)
    {
        // A tuple of two strings converts to a slot with a group, a bare string to one without.
        var repository = Rewarded(("A", "GAM"), "B", ("C", "GAM"));

        var picks = Picks(repository, AdSlotPickBehavior.Ordered, group, expected.Split(',').Length);

        Assert.Equal(expected.Split(','), picks);
    }

    [Fact]
    public void The_counter_without_a_group_and_each_group_counter_move_independently()
    {
        var repository = Rewarded(("A", "GAM"), ("B", "Helium"), ("C", "GAM"), "D");

        // Read by group, the picks are A, B, C, D, A without a group, A, C, A for GAM and B, B for
        // Helium. One shared counter would break this: the second pick without a group would be C,
        // not B, because the GAM pick in between would have advanced it.
        var picks = new[]
        {
            (null, "A"), ("GAM", "A"), (null, "B"), ("GAM", "C"), ("Helium", "B"), (null, "C"), ("GAM", "A"), (null, "D"), ("Helium", "B"), (null, "A"),
        };
        foreach (var (group, slot) in picks)
        {
            Assert.True(repository.Next(AdType.RewardedAd, AdSlotPickBehavior.Ordered, group));
            Assert.Equal(slot, repository.GetCurrent(AdType.RewardedAd));
        }
    }

    [Theory]
    [InlineData(AdSlotPickBehavior.Randomized)]
    [InlineData(AdSlotPickBehavior.Ordered)]
    [InlineData(AdSlotPickBehavior.AlwaysFirst)]
    [InlineData(AdSlotPickBehavior.Weighted)]
    [InlineData((AdSlotPickBehavior)99)]
    public void One_declared_slot_is_every_behaviours_pick_without_a_draw(AdSlotPickBehavior behavior)
    {
        // The generator has nothing to give: a draw would fail the test.
        var repository = Rewarded("MOB_TUMBRA_RWD");

        Assert.Equal(new[] { "MOB_TUMBRA_RWD", "MOB_TUMBRA_RWD" }, Picks(repository, behavior, null, 2));
        // Even the undefined behaviour 99 logs nothing here, so a single candidate is settled
        // before the behaviour is looked at. With two candidates an undefined value does log an
        // error.
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_group_without_slots_picks_nothing_and_keeps_the_current_slot()
    {
        var repository = Rewarded(("A", "GAM"), "B");
        // Sets a current slot first, so that the failed picks below have something they could
        // wrongly clear.
        repository.SetCurrent(AdType.RewardedAd, "B");

        Assert.False(repository.Next(AdType.RewardedAd, AdSlotPickBehavior.Ordered, "Helium"));
        Assert.False(repository.Next(AdType.BannerAd, AdSlotPickBehavior.Ordered, null));

        Assert.Equal("B", repository.GetCurrent(AdType.RewardedAd));
        Assert.Null(repository.GetCurrent(AdType.BannerAd));
        // Get returns null when its pick fails, not the slot that was current. It logs like Next
        // does, which is why the BannerAd line is expected twice.
        Assert.Null(repository.Get(AdType.BannerAd, AdSlotPickBehavior.Ordered));
        // The text names the type and the behaviour but not the group, so the "Helium" request
        // reads like any other for RewardedAd.
        Assert.Equal(
            new[]
            {
                "No AdSlots has been found for AdType 'RewardedAd' with Behavior 'Ordered'",
                "No AdSlots has been found for AdType 'BannerAd' with Behavior 'Ordered'",
                "No AdSlots has been found for AdType 'BannerAd' with Behavior 'Ordered'",
            },
            _log.Messages(LogChannel.Log).Select(m => m[(m.IndexOf("] No", StringComparison.Ordinal) + 2)..]));
    }

    /// <summary>
    /// The draw is scaled by the total weight, then each weight is compared with the rest and
    /// subtracted if not greater. For weights 1 and 3, a draw of 0.25 gives 1: A's 1 does not
    /// exceed 1, 0 is left, and B's 3 does. The strict comparison also keeps a zero weight from
    /// being chosen at draw 0. If all weights are zero nothing exceeds the rest, and the first slot
    /// is taken.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.0f, 3.0f }, 0.2499999, "A")]
    [InlineData(new[] { 1.0f, 3.0f }, 0.25, "B")]
    [InlineData(new[] { 1.0f, 3.0f }, 0.9999999, "B")]
    [InlineData(new[] { 0.0f, 2.0f, 2.0f }, 0.0, "B")]
    [InlineData(new[] { 1.0f, 1.0f, 2.0f }, 0.5, "C")]
    [InlineData(new[] { 0.0f, 0.0f }, 0.5, "A")]
    public void A_weighted_pick_takes_the_first_slot_whose_weight_exceeds_what_is_left_of_the_draw(float[] weights, double draw, string expected)
    {
        var names = new[] { "A", "B", "C" };
        // Slots get the first names in turn, so a row may hold at most three weights.
        var slots = weights.Select((w, i) => new AdSlotDefinition(names[i], null, w)).ToArray();
        var repository = Repository(new FixedRandom(doubles: new[] { draw }), (AdType.RewardedAd, slots));

        Assert.True(repository.Next(AdType.RewardedAd, AdSlotPickBehavior.Weighted, null));

        Assert.Equal(expected, repository.GetCurrent(AdType.RewardedAd));
    }

    [Fact]
    public void A_random_pick_draws_an_index_below_the_number_of_candidates_of_the_group()
    {
        // The first draw is 1 and the second 0. Within GAM the candidates are A, C and D, so index
        // 1 is C; without a group, index 0 is A.
        var random = new FixedRandom(ints: new[] { 1, 0 });
        var repository = Repository(random, (AdType.RewardedAd, new AdSlotDefinition[] { ("A", "GAM"), "B", ("C", "GAM"), ("D", "GAM") }));

        Assert.True(repository.Next(AdType.RewardedAd, AdSlotPickBehavior.Randomized, "GAM"));
        Assert.Equal("C", repository.GetCurrent(AdType.RewardedAd));
        Assert.True(repository.Next(AdType.RewardedAd, AdSlotPickBehavior.Randomized, null));
        Assert.Equal("A", repository.GetCurrent(AdType.RewardedAd));

        // The recorded upper bounds show that the group filter runs before the draw: three GAM
        // slots, then all four. Drawing from all four and then filtering would give other bounds.
        Assert.Equal(new[] { 3, 4 }, random.IntBounds);
    }

    [Fact]
    public void An_undefined_behaviour_picks_the_first_candidate_with_an_error()
    {
        var repository = Rewarded("A", "B");
        // Starting from B proves that A below comes from a new pick and is not left over.
        repository.SetCurrent(AdType.RewardedAd, "B");

        // The pick still succeeds: an unknown behaviour costs an error line, not the ad slot.
        Assert.True(repository.Next(AdType.RewardedAd, (AdSlotPickBehavior)7, null));

        Assert.Equal("A", repository.GetCurrent(AdType.RewardedAd));
        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogChannel.Error, error.Channel);
        Assert.EndsWith("Undefined behavior for picking AdSlots from repository: '7'.", error.Message);
    }

    [Fact]
    public void SetCurrent_takes_only_a_name_the_type_declares_and_Get_picks_anew()
    {
        var repository = Repository(
            new FixedRandom(),
            (AdType.RewardedAd, new AdSlotDefinition[] { "R1", "R2" }),
            (AdType.BannerAd, new AdSlotDefinition[] { "B1" }));

        // B1 is declared, but under BannerAd. The call is ignored without an exception and, as the
        // empty log at the end shows, without a message.
        repository.SetCurrent(AdType.RewardedAd, "B1");
        Assert.Null(repository.GetCurrent(AdType.RewardedAd));
        // Names are compared by case, so "r2" does not match "R2".
        repository.SetCurrent(AdType.RewardedAd, "r2");
        Assert.Null(repository.GetCurrent(AdType.RewardedAd));

        repository.SetCurrent(AdType.RewardedAd, "R2");
        Assert.Equal("R2", repository.GetCurrent(AdType.RewardedAd));
        repository.SetCurrent(AdType.RewardedAd, "B1");
        Assert.Equal("R2", repository.GetCurrent(AdType.RewardedAd));

        // Get does not return the slot set by hand. It picks again and replaces R2 as the current
        // slot.
        Assert.Equal("R1", repository.Get(AdType.RewardedAd, AdSlotPickBehavior.AlwaysFirst));
        Assert.Equal("R1", repository.GetCurrent(AdType.RewardedAd));
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// The two rows swap the map order and keep the names, so the result has to follow the order of
    /// the map and not the numeric order of the enum.
    /// </summary>
    [Theory]
    [InlineData(AdType.RewardedAd, AdType.BannerAd)]
    [InlineData(AdType.BannerAd, AdType.RewardedAd)]
    public void A_name_declared_under_two_types_belongs_to_the_first_in_map_order(AdType first, AdType second)
    {
        var repository = Repository(new FixedRandom(), (first, new AdSlotDefinition[] { "SHARED" }), (second, new AdSlotDefinition[] { "SHARED", "OWN" }));

        Assert.Equal(first, repository.GetAdType("SHARED"));
        Assert.Equal(second, repository.GetAdType("OWN"));
        Assert.Null(repository.GetAdType("shared"));
        Assert.True(repository.Exists("SHARED"));
        Assert.False(repository.Exists(first, "OWN"));
        // The shared name still counts under the second type; only the lookup from name to type
        // prefers the first.
        Assert.Equal(2, repository.GetCount(second));
        Assert.Equal(0, repository.GetCount(AdType.CustomContent));
        Assert.False(repository.ContainsAny(AdType.CustomContent));
    }

    [Fact]
    public void A_null_map_is_refused_by_name()
    {
        var error = Assert.Throws<ArgumentNullException>(() => new AdSlotRepository(null!));
        // The parameter name is part of the check, so renaming that constructor parameter breaks
        // this test.
        Assert.Equal("repo", error.ParamName);
    }

    [Fact]
    public void The_generator_is_seeded_from_the_millisecond_of_the_local_time()
    {
        var slots = new Dictionary<AdType, AdSlotDefinition[]> { [AdType.RewardedAd] = new AdSlotDefinition[] { "A", "B", "C", "D", "E", "F", "G" } };
        // The two clocks agree only in the millisecond, 417. Equal picks therefore show that no
        // other part of the time enters the seed.
        var clock = new DebuggableDateTimeProvider { Now = new DateTime(2026, 12, 27, 20, 0, 0, 417) };
        var sameMillisecond = new DebuggableDateTimeProvider { Now = new DateTime(2001, 1, 1, 3, 4, 5, 417) };

        // A new repository for each run is needed, because a generator that has already been used
        // would continue its sequence instead of starting from the seed.
        var first = Picks(new AdSlotRepository(slots, clock), AdSlotPickBehavior.Randomized, null, 30);
        var second = Picks(new AdSlotRepository(slots, sameMillisecond), AdSlotPickBehavior.Randomized, null, 30);
        var reference = new Random(417);

        Assert.Equal(first, second);
        // The reference draws with bound 7 and turns the index into a slot name, 0 into A and 6
        // into G. The match over 30 picks also fixes the number of draws at one per pick: an extra
        // draw would shift the sequence.
        Assert.Equal(Enumerable.Range(0, 30).Select(_ => "ABCDEFG"[reference.Next(7)].ToString()), first);
    }
}

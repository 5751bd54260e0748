namespace Tumbra.Game.Tests;

/// <summary>The SPEED checkpoints as the game's table gives them, to check the game against (never computed from it).</summary>
internal static class SpeedCheckpoints
{
    // Index = checkpoint id; from id 8 on every checkpoint is as the last row.
    private static readonly int[] Depths = [0, 5, 10, 17, 24, 31, 40, 49, 61];
    private static readonly int[] Rewards = [0, 5, 5, 6, 6, 6, 7, 7, 8];
    private static readonly int[] Caps = [10, 12, 12, 13, 13, 13, 15, 15, 15];

    /// <summary>Depth of checkpoint <paramref name="id"/>: 49 + 12 per checkpoint after the seventh.</summary>
    public static int Depth(int id) => id < Depths.Length ? Depths[Math.Max(0, id)] : 49 + (12 * (id - 7));

    /// <summary>Seconds the checkpoint adds to the countdown.</summary>
    public static int Reward(int id) => Rewards[Math.Clamp(id, 0, Rewards.Length - 1)];

    /// <summary>Cap of the countdown while <paramref name="id"/> is the next checkpoint.</summary>
    public static int Cap(int id) => Caps[Math.Clamp(id, 0, Caps.Length - 1)];
}

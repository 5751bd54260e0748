using Tumbra.Ecs;

namespace Tumbra.Platform.Tests.Ecs;

/// <summary>A value component.</summary>
internal sealed class ValueComponent : IComponent
{
    public int value;

    public override string ToString() => "Value(" + value + ")";
}

/// <summary>A second value kind, to tell reuse stacks apart.</summary>
internal sealed class OtherComponent : IComponent
{
    public int value;

    public override string ToString() => "Other(" + value + ")";
}

/// <summary>A flag shared by every entity that carries it.</summary>
internal sealed class FlagComponent : ISharedComponent
{
    public static readonly FlagComponent Shared = new();

    public override string ToString() => "Flag";
}

/// <summary>A small pool with four kinds and helpers that record group events as text.</summary>
internal static class EcsFixture
{
    public const int A = 0;
    public const int B = 1;
    public const int C = 2;
    public const int Flag = 3;

    public static readonly string[] Names = ["A", "B", "C", "Flag"];

    public static Pool NewPool(int startCreationIndex = 0) =>
        new(4, startCreationIndex, new PoolMetaData("Test Pool", Names, [typeof(ValueComponent), typeof(ValueComponent), typeof(OtherComponent), typeof(FlagComponent)]));

    public static ValueComponent Value(int v) => new() { value = v };

    public static Matcher Named(this Matcher matcher)
    {
        matcher.ComponentNames = Names;
        return matcher;
    }

    /// <summary>Binds recorders to all three events of the group; each line reads "tag event index component".</summary>
    public static void Record(this Group group, List<string> log, string tag)
    {
        group.OnEntityAdded += (g, e, i, c) => log.Add(tag + " added " + Names[i] + " " + c);
        group.OnEntityRemoved += (g, e, i, c) => log.Add(tag + " removed " + Names[i] + " " + c);
        group.OnEntityUpdated += (g, e, i, p, n) => log.Add(tag + " updated " + Names[i] + " " + p + "->" + n);
    }
}

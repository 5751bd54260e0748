namespace Tumbra.Framework.Tests.Services.Advertising;

/// <summary>A generator whose draws are given: doubles for weighted picks, integers for random ones, in order.</summary>
internal sealed class FixedRandom : Random
{
    private readonly Queue<double> _doubles;
    private readonly Queue<int> _ints;

    public FixedRandom(double[]? doubles = null, int[]? ints = null)
    {
        _doubles = new Queue<double>(doubles ?? Array.Empty<double>());
        _ints = new Queue<int>(ints ?? Array.Empty<int>());
    }

    /// <summary>The bound of every integer draw, in order.</summary>
    public List<int> IntBounds { get; } = new();

    public override double NextDouble() => _doubles.Dequeue();

    public override int Next(int maxValue)
    {
        IntBounds.Add(maxValue);
        return _ints.Dequeue();
    }
}

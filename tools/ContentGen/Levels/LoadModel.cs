namespace Tumbra.ContentGen.Levels;

/// <summary>
/// A rough statics of the pile: every piece hands its weight, and what rests on it, down to what it rests on by the
/// lever rule; a piece whose load falls outside what holds it up would tip.
/// </summary>
/// <remarks>Friction and rolling are left to the physics trials; this only keeps the designer from stacking towers
/// that topple, so that most designs that reach the trials pass them.</remarks>
public sealed class LoadModel
{
    private readonly float _margin;
    private readonly List<Body> _bodies = new();

    public LoadModel(float margin) => _margin = margin;

    /// <summary>A stretch of x where a piece rests on <see cref="Owner"/> (-1: the ground, which holds anything).</summary>
    public readonly record struct Support(int Owner, float From, float To);

    /// <summary>Whether a new piece, with its weight, rests without tipping itself or anything under it.</summary>
    public bool Fits(PlacedShape shape, float mass, List<Support> supports)
    {
        var probe = new Body(shape, mass, supports);
        if (!probe.Balanced(_margin, 0f, 0f))
        {
            return false;
        }

        var deltas = new Dictionary<int, (float Mass, float Moment)>();
        return Spread(supports, mass, shape.Centroid.X, deltas) && Check(deltas);
    }

    public int Add(PlacedShape shape, float mass, List<Support> supports)
    {
        var deltas = new Dictionary<int, (float Mass, float Moment)>();
        Spread(supports, mass, shape.Centroid.X, deltas);
        Commit(deltas);
        _bodies.Add(new Body(shape, mass, supports));
        return _bodies.Count - 1;
    }

    /// <summary>Puts extra weights on pieces (or the ground, -1) at the given x; false, and nothing kept, if anything tips.</summary>
    public bool TryAdd(IEnumerable<(int Owner, float Mass, float X)> loads)
    {
        var deltas = new Dictionary<int, (float Mass, float Moment)>();
        foreach (var (owner, mass, x) in loads)
        {
            if (!Push(owner, mass, x, deltas))
            {
                return false;
            }
        }

        if (!Check(deltas))
        {
            return false;
        }

        Commit(deltas);
        return true;
    }

    private bool Check(Dictionary<int, (float Mass, float Moment)> deltas)
    {
        foreach (var (i, d) in deltas)
        {
            if (!_bodies[i].Balanced(_margin, d.Mass, d.Moment))
            {
                return false;
            }
        }

        return true;
    }

    private void Commit(Dictionary<int, (float Mass, float Moment)> deltas)
    {
        foreach (var (i, d) in deltas)
        {
            _bodies[i].Mass += d.Mass;
            _bodies[i].Moment += d.Moment;
        }
    }

    private bool Push(int owner, float mass, float x, Dictionary<int, (float Mass, float Moment)> deltas)
    {
        if (owner < 0)
        {
            return true;
        }

        var body = _bodies[owner];
        var d = deltas.GetValueOrDefault(owner);
        deltas[owner] = (d.Mass + mass, d.Moment + (mass * x));
        return Spread(body.Supports, mass, x, deltas);
    }

    /// <summary>Hands a weight at x down to the supports: all to one that is under it, else shared by the two either side.</summary>
    private bool Spread(List<Support> supports, float mass, float x, Dictionary<int, (float Mass, float Moment)> deltas)
    {
        if (supports.Count == 0)
        {
            return false;
        }

        foreach (var s in supports)
        {
            if (x >= s.From - 1e-4f && x <= s.To + 1e-4f)
            {
                return Push(s.Owner, mass, Math.Clamp(x, s.From, s.To), deltas);
            }
        }

        Support? left = null;
        Support? right = null;
        foreach (var s in supports)
        {
            if (s.To < x && (left == null || s.To > left.Value.To))
            {
                left = s;
            }

            if (s.From > x && (right == null || s.From < right.Value.From))
            {
                right = s;
            }
        }

        if (left == null)
        {
            return Push(right!.Value.Owner, mass, right.Value.From, deltas);
        }

        if (right == null)
        {
            return Push(left.Value.Owner, mass, left.Value.To, deltas);
        }

        var xa = left.Value.To;
        var xb = right.Value.From;
        var toRight = (x - xa) / (xb - xa);
        return Push(left.Value.Owner, mass * (1f - toRight), xa, deltas) && Push(right.Value.Owner, mass * toRight, xb, deltas);
    }

    private sealed class Body
    {
        public Body(PlacedShape shape, float mass, List<Support> supports)
        {
            Shape = shape;
            Supports = supports;
            Mass = mass;
            Moment = mass * shape.Centroid.X;
            Low = supports.Min(s => s.From);
            High = supports.Max(s => s.To);
        }

        public PlacedShape Shape { get; }

        public List<Support> Supports { get; }

        public float Mass { get; set; }

        public float Moment { get; set; }

        public float Low { get; }

        public float High { get; }

        public bool Balanced(float margin, float extraMass, float extraMoment)
        {
            var x = (Moment + extraMoment) / (Mass + extraMass);
            if (Shape.IsCircle)
            {
                // A wheel is held only under its centre; a load anywhere else rolls it away.
                return MathF.Abs(x - Shape.Centre.X) < 0.02f;
            }

            return x >= Low + margin && x <= High - margin;
        }
    }
}

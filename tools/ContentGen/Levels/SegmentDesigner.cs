using System.Numerics;

namespace Tumbra.ContentGen.Levels;

/// <summary>
/// Builds a segment from the bottom up on a skyline of half-unit columns: each piece drops onto the flat tops below
/// it and must rest with its centre of mass over what it touches, until the three pads are level at the top.
/// </summary>
/// <remarks>
/// At the bottom only the pads of the segment below are counted as ground, so a design stands on any segment. The
/// physics trials, not this builder, decide whether a design is kept.
/// </remarks>
public sealed class SegmentDesigner
{
    public const float CellWidth = 0.5f;

    public const int Cells = 14;

    private const float Eps = 1e-4f;
    private const float SupportMargin = 0.2f;

    /// <summary>How far a wheel may roll before a wall stops it.</summary>
    private const float WallReach = 0.5f;

    /// <summary>How far inside a piece's ends a point of support must be to count.</summary>
    private const float PointContactInset = 0.25f;

    /// <summary>The target's weight on the middle pad, with something for the bump of its landing.</summary>
    private const float TargetLoad = 2f;

    /// <summary>What the segments above put on each pad.</summary>
    private const float PadLoad = 4f;

    private readonly PieceShapeSet _shapes;
    private readonly List<(int Id, float Angle, float ScaleX, float ScaleY)> _forms = new();

    public SegmentDesigner(PieceShapeSet shapes)
    {
        _shapes = shapes;
        // Planks lie flat at any length; standing up they are posts, one or two units across.
        for (var w = 1; w <= 7; w++)
        {
            AddPlank(w, 1);
        }

        AddPlank(1, 2);
        AddPlank(1, 3);
        AddPlank(2, 2);

        _forms.Add((PieceShapeSet.Wedge, 0f, 1f, 1f));
        _forms.Add((PieceShapeSet.Wheel, 0f, 1f, 1f));
        foreach (var a in new[] { 0f, 90f, 180f, 270f })
        {
            _forms.Add((PieceShapeSet.Corner, a, 1f, 1f));
            _forms.Add((PieceShapeSet.Tee, a, 1f, 1f));
            _forms.Add((PieceShapeSet.Arch, a, 1f, 1f));
        }

        _forms.Add((PieceShapeSet.Trapezoid, 0f, 1f, 1f));
        _forms.Add((PieceShapeSet.Trapezoid, 180f, 1f, 1f));
    }

    // Record scales of template 0 are its body plus the outline, so that the body is whole units.
    private void AddPlank(int width, int height) =>
        _forms.Add((PieceShapeSet.Plank, 0f, width + PieceBodies.StrokeValue, height + PieceBodies.StrokeValue));

    public static float CellLeft(int c) => -SegmentRules.HalfWidth + (c * CellWidth);

    public static bool IsPadCell(int c)
    {
        var mid = CellLeft(c) + (CellWidth / 2f);
        return SegmentRules.Pads.Any(p => mid > p.Left && mid < p.Right);
    }

    /// <summary>One try at a design; null when this try paints itself into a corner.</summary>
    public List<PiecePlacement>? Design(SeededRandom rng, DesignStyle style)
    {
        var state = new Skyline();
        var placed = new List<PiecePlacement>();
        var closed = new bool[Cells];
        OpenShafts(rng, style, closed);
        var target = rng.Range(style.MinPieces, style.MaxPieces + 1);
        var loose = rng.Range(0, style.Decor + 1);
        for (var guard = 0; guard < 200; guard++)
        {
            var padsDone = Enumerable.Range(0, Cells).All(c => !IsPadCell(c) || state.IsFinishedPad(c));
            if (padsDone && placed.Count >= target)
            {
                break;
            }

            // Now and then a loose wheel or wedge on the ground reached so far, before the pile closes over it.
            if (loose > 0 && placed.Count > 0 && rng.NextDouble() < 0.35 && PlaceLoose(rng, state, placed, style, LooseKinds))
            {
                loose--;
                continue;
            }

            // A style's loose signature shape (its wheel) is tried at every step until a place for it turns up.
            var missing = style.Signature.Where(id => id == PieceShapeSet.Wheel && placed.All(p => p.PieceId != id)).ToArray();
            if (missing.Length > 0 && placed.Count > 0 && PlaceLoose(rng, state, placed, style, missing))
            {
                continue;
            }

            if (placed.Count >= style.MaxPieces + 4)
            {
                return null;
            }

            var focus = ChooseFocus(rng, state, closed, padsDone, style);
            if (focus < 0)
            {
                break;
            }

            var candidates = Candidates(state, focus, style);
            if (candidates.Count == 0)
            {
                if (IsPadCell(focus))
                {
                    return null;
                }

                closed[focus] = true;
                continue;
            }

            var weights = Weights(candidates, style, state);
            var pick = candidates[Pick(rng, weights)];
            state.Place(pick);
            placed.Add(pick.Shape.Placement);
        }

        var finished = Enumerable.Range(0, Cells).All(c => !IsPadCell(c) || state.IsFinishedPad(c));
        if (finished)
        {
            Decorate(rng, state, placed, style);
        }

        if (!finished || placed.Count < style.MinPieces || placed.Count > style.MaxPieces)
        {
            return null;
        }

        // The target lands on the middle pad, and the segments above press on all three: the pile must bear both.
        if (!state.Loads.TryAdd(TopLoads().Select(t => (state.Owner[t.Cell], t.Mass, t.X)).ToList()))
        {
            return null;
        }

        return placed;
    }

    /// <summary>Weights put on the finished top: the target on the middle pad, and what stands on each pad.</summary>
    private static IEnumerable<(int Cell, float X, float Mass)> TopLoads()
    {
        foreach (var (left, right) in SegmentRules.Pads)
        {
            var mid = (left + right) / 2f;
            var cell = (int)MathF.Floor((mid + SegmentRules.HalfWidth) / CellWidth);
            if (mid == 0f)
            {
                yield return (cell, mid, TargetLoad + PadLoad);
            }
            else
            {
                yield return (cell, mid, PadLoad);
            }
        }
    }

    /// <summary>Keeps a few columns between the pads from being built up, so the design has shafts and pockets.</summary>
    private static void OpenShafts(SeededRandom rng, DesignStyle style, bool[] closed)
    {
        foreach (var (first, last) in new[] { (2, 5), (8, 11) })
        {
            if (rng.NextDouble() >= style.HoleChance)
            {
                continue;
            }

            var width = rng.Range(1, 4);
            var start = rng.Range(first, last - width + 2);
            for (var c = start; c < start + width && c <= last; c++)
            {
                closed[c] = true;
            }
        }
    }

    private int ChooseFocus(SeededRandom rng, Skyline state, bool[] closed, bool padsDone, DesignStyle style)
    {
        var open = new List<int>();
        var weights = new List<double>();
        for (var c = 0; c < Cells; c++)
        {
            if (closed[c] || state.IsVoid(c) || state.Height[c] > SegmentRules.Top - 1f + Eps)
            {
                continue;
            }

            if (IsPadCell(c) && state.IsFinishedPad(c))
            {
                continue;
            }

            var room = SegmentRules.Top - state.Height[c];
            var w = room * room;
            if (!IsPadCell(c))
            {
                // Leave some low columns open: holes and pockets are where things fall.
                w *= 1f - style.HoleChance;
            }
            else if (!padsDone)
            {
                w *= 1.5f;
            }

            open.Add(c);
            weights.Add(w);
        }

        return open.Count == 0 ? -1 : open[Pick(rng, weights.ToArray())];
    }

    private static double[] Weights(List<Candidate> candidates, DesignStyle style, Skyline state)
    {
        // Each form (a shape at one size and angle) gets its share, whatever the number of places it fits.
        var perForm = candidates.GroupBy(FormKey).ToDictionary(g => g.Key, g => g.Count());
        return candidates.Select(c => Weight(c, style, state) / perForm[FormKey(c)]).ToArray();
    }

    private static (int, float, float, float) FormKey(Candidate c) =>
        (c.Shape.Placement.PieceId, c.Shape.Placement.Angle, c.Shape.Placement.ScaleX, c.Shape.Placement.ScaleY);

    private static double Weight(Candidate c, DesignStyle style, Skyline state)
    {
        var p = c.Shape.Placement;
        double w = style.KindWeights[p.PieceId];
        if (p.PieceId == PieceShapeSet.Plank)
        {
            // Little square blocks make a wall of bricks; long planks make bridges.
            w *= (MathF.Round(p.ScaleX), MathF.Round(p.ScaleY)) switch
            {
                (1, 1) => 0.03,
                (2, 1) => 0.08,
                (3, 1) => 0.2,
                (_, 1) => 0.25,
                (1, 2) => 0.06,
                (1, _) => 0.03,
                _ => 0.05,
            };
        }
        else if (p.PieceId is PieceShapeSet.Corner or PieceShapeSet.Tee or PieceShapeSet.Arch)
        {
            w /= 4.0;
        }
        else if (p.PieceId == PieceShapeSet.Trapezoid)
        {
            w /= 2.0;
        }

        if (c.ContactGroups >= 2)
        {
            w *= style.BridgeBias;
        }

        if (c.FinishesPad)
        {
            w *= 2.0;
        }

        // The same form straight on top of itself reads as a stack of bricks.
        foreach (var support in c.Supports)
        {
            if (support.Owner >= 0 && SameForm(state.Shapes[support.Owner].Placement, p))
            {
                w *= 0.2;
            }
        }

        return Math.Max(w, 1e-9);
    }

    private static bool SameForm(PiecePlacement a, PiecePlacement b) =>
        a.PieceId == b.PieceId && a.Angle == b.Angle && a.ScaleX == b.ScaleX && a.ScaleY == b.ScaleY;

    /// <summary>Loose wheels and wedges on whatever level ground is left: the things that roll and tip when the pile moves.</summary>
    private void Decorate(SeededRandom rng, Skyline state, List<PiecePlacement> placed, DesignStyle style)
    {
        var count = rng.Range(0, style.Decor + 1);
        for (var n = 0; n < count && placed.Count < style.MaxPieces; n++)
        {
            if (!PlaceLoose(rng, state, placed, style, LooseKinds))
            {
                return;
            }
        }
    }

    private static readonly int[] LooseKinds = [PieceShapeSet.Wheel, PieceShapeSet.Wedge];

    private bool PlaceLoose(SeededRandom rng, Skyline state, List<PiecePlacement> placed, DesignStyle style, int[] kinds)
    {
        var candidates = new List<Candidate>();
        foreach (var id in kinds)
        {
            var probe = PlacedShape.Of(_shapes, PiecePlacement.Of(id, 0f, 0f));
            var width = probe.MaxX - probe.MinX;
            for (var left = -SegmentRules.HalfWidth; left + width <= SegmentRules.HalfWidth + Eps; left += CellWidth)
            {
                var candidate = TryLand(state, PiecePlacement.Of(id, left - probe.MinX, 0f), style);
                if (candidate != null)
                {
                    candidates.Add(candidate);
                }
            }
        }

        if (candidates.Count == 0)
        {
            return false;
        }

        var weights = Weights(candidates, style, state);
        var pick = candidates[Pick(rng, weights)];
        state.Place(pick);
        placed.Add(pick.Shape.Placement);
        return true;
    }

    private List<Candidate> Candidates(Skyline state, int focus, DesignStyle style)
    {
        var result = new List<Candidate>();
        var focusMid = CellLeft(focus) + (CellWidth / 2f);
        foreach (var (id, angle, sx, sy) in _forms)
        {
            var probe = PlacedShape.Of(_shapes, new PiecePlacement(id, 0f, 0f, sx, sy, angle));
            var width = probe.MaxX - probe.MinX;
            for (var left = -SegmentRules.HalfWidth; left + width <= SegmentRules.HalfWidth + Eps; left += CellWidth)
            {
                if (focusMid < left || focusMid > left + width)
                {
                    continue;
                }

                var x = left - probe.MinX;
                var candidate = TryLand(state, new PiecePlacement(id, x, 0f, sx, sy, angle), style);
                if (candidate != null)
                {
                    result.Add(candidate);
                }
            }
        }

        return result;
    }

    /// <summary>Drops a piece at its x onto the skyline; null when it would not rest there or breaks a rule.</summary>
    private Candidate? TryLand(Skyline state, PiecePlacement p, DesignStyle style)
    {
        var probe = PlacedShape.Of(_shapes, p);
        var bottoms = new float[Cells];
        var bottomFlat = new bool[Cells];
        var bottomX = new float[Cells];
        var topX = new float[Cells];
        var tops = new float[Cells];
        var topFlat = new bool[Cells];
        var covers = new bool[Cells];
        var landing = float.NegativeInfinity;
        for (var c = 0; c < Cells; c++)
        {
            if (!probe.CellProfile(CellLeft(c), CellLeft(c) + CellWidth, out bottoms[c], out bottomFlat[c], out bottomX[c], out tops[c], out topFlat[c], out topX[c]))
            {
                continue;
            }

            covers[c] = true;
            if (!state.IsVoid(c))
            {
                landing = MathF.Max(landing, state.Height[c] - bottoms[c]);
            }
        }

        if (float.IsNegativeInfinity(landing))
        {
            return null;
        }

        landing = MathF.Round(landing * 4096f) / 4096f;
        var contacts = new List<Contact>();
        for (var c = 0; c < Cells; c++)
        {
            if (covers[c] && !state.IsVoid(c) && MathF.Abs(state.Height[c] - bottoms[c] - landing) < Eps)
            {
                if (!state.Flat[c] && !bottomFlat[c])
                {
                    return null;
                }

                // Level on level touches along the cell; a point (a wheel, an apex) touches only where it is.
                var (from, to) = state.Flat[c] && bottomFlat[c]
                    ? (CellLeft(c), CellLeft(c) + CellWidth)
                    : state.Flat[c] ? (bottomX[c], bottomX[c]) : (state.PeakX[c], state.PeakX[c]);
                if (from == to && (from < probe.MinX + PointContactInset || from > probe.MaxX - PointContactInset))
                {
                    // A point on the very edge of a piece (an apex under a corner) slips off at the first shake.
                    continue;
                }

                contacts.Add(new Contact(c, from, to, state.Flat[c]));
            }
        }

        var placed = PlacedShape.Of(_shapes, p with { Y = landing });
        if (placed.MaxY > SegmentRules.Top + Eps || placed.MinY < -Eps)
        {
            return null;
        }

        if (placed.IsCircle && placed.MaxY > SegmentRules.Top - 0.5f + Eps)
        {
            // The segment above would rest on a wheel touching the top, and squeeze it out.
            return null;
        }

        if (!Supported(placed, contacts))
        {
            return null;
        }

        var supports = SupportsOf(state, contacts);
        if (!WheelsClear(state, placed, supports))
        {
            return null;
        }

        if (placed.IsCircle && !style.Cradles && supports.Any(s => s.Owner >= 0 && IsCradle(state.Shapes[s.Owner].Placement)))
        {
            return null;
        }

        if (!state.Loads.Fits(placed, PieceBodies.MassOf(_shapes, p.PieceId), supports))
        {
            return null;
        }

        var finishesPad = false;
        for (var c = 0; c < Cells; c++)
        {
            if (covers[c] && !topFlat[c] && tops[c] + landing > SegmentRules.Top - 0.5f + Eps)
            {
                // Only level ground may reach the top: an apex or a curve there would be a pivot under the next segment.
                return null;
            }

            if (!covers[c] || !IsPadCell(c))
            {
                continue;
            }

            var top = tops[c] + landing;
            var atTop = MathF.Abs(top - SegmentRules.Top) < Eps;
            if (!topFlat[c])
            {
                // A slope or a curve over a pad column leaves nothing level to build the pad on.
                return null;
            }

            if (!atTop && top > SegmentRules.Top - 1f + Eps)
            {
                // No piece is less than a unit tall, so a pad column stopped this close to the top could never be finished.
                return null;
            }

            finishesPad |= atTop;
        }

        var groups = 0;
        for (var i = 0; i < contacts.Count; i++)
        {
            if (i == 0 || contacts[i].Cell != contacts[i - 1].Cell + 1)
            {
                groups++;
            }
        }

        var shiftedTops = new float[Cells];
        for (var c = 0; c < Cells; c++)
        {
            shiftedTops[c] = tops[c] + landing;
        }

        var shiftedTopX = topX.ToArray();
        return new Candidate(placed, PieceBodies.MassOf(_shapes, p.PieceId), covers, shiftedTops, topFlat, shiftedTopX, groups, finishesPad, supports);
    }

    private static bool Supported(PlacedShape placed, List<Contact> contacts)
    {
        if (contacts.Count == 0)
        {
            return false;
        }

        if (placed.IsCircle)
        {
            // A wheel touches at one point under its centre: level ground on both sides of it, or it rolls away.
            var cx = placed.Centre.X;
            var right = (int)MathF.Round((cx + SegmentRules.HalfWidth) / CellWidth);
            return contacts.Any(c => c.Cell == right - 1 && c.OnLevel) && contacts.Any(c => c.Cell == right && c.OnLevel);
        }

        var low = float.PositiveInfinity;
        var high = float.NegativeInfinity;
        foreach (var c in contacts)
        {
            low = MathF.Min(low, MathF.Max(c.From, placed.MinX));
            high = MathF.Max(high, MathF.Min(c.To, placed.MaxX));
        }

        var cxm = placed.Centroid.X;
        return cxm >= low + SupportMargin && cxm <= high - SupportMargin;
    }

    private static int Pick(SeededRandom rng, double[] weights)
    {
        var total = weights.Sum();
        var r = rng.NextDouble() * total;
        for (var i = 0; i < weights.Length; i++)
        {
            r -= weights[i];
            if (r < 0)
            {
                return i;
            }
        }

        return weights.Length - 1;
    }

    private sealed record Candidate(PlacedShape Shape, float Mass, bool[] Covers, float[] Tops, bool[] TopFlat, float[] TopX, int ContactGroups, bool FinishesPad, List<LoadModel.Support> Supports);

    /// <summary>
    /// Wheels roll at the slightest push: one rests on a single piece, touches nothing beside it, and carries nothing.
    /// </summary>
    private static bool WheelsClear(Skyline state, PlacedShape placed, List<LoadModel.Support> supports)
    {
        if (supports.Any(s => s.Owner >= 0 && state.Shapes[s.Owner].IsCircle))
        {
            return false;
        }

        if (placed.IsCircle)
        {
            if (supports.Count != 1)
            {
                return false;
            }

            // It may touch what it rests on, and walls at both its sides (a slot that holds it); nothing else.
            var halo = Halo(placed);
            var touching = new[] { false, false };
            for (var i = 0; i < state.Shapes.Count; i++)
            {
                if (i == supports[0].Owner || !halo.Overlaps(state.Shapes[i]))
                {
                    continue;
                }

                var side = SideWall(state.Shapes[i], placed);
                if (side == 0)
                {
                    return false;
                }

                touching[side < 0 ? 0 : 1] = true;
            }

            if (touching[0] != touching[1])
            {
                // Pushed from one side only, it rolls to the other.
                return false;
            }

            // Free on open ground a wheel wanders off as soon as the pile settles; walls at its sides keep it near.
            return touching[0] || (Walled(state, placed, -1) && Walled(state, placed, 1));
        }

        foreach (var other in state.Shapes)
        {
            if (other.IsCircle && Halo(other).Overlaps(placed))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>-1 or 1 when <paramref name="shape"/> touches the wheel only as a wall at its left or right, else 0.</summary>
    private static int SideWall(PlacedShape shape, PlacedShape wheel)
    {
        bool Holds(float x, float y) => shape.Intervals(x).Any(i => i.Low <= y && i.High >= y);
        var r = wheel.Radius;
        var c = wheel.Centre;
        if (Holds(c.X, c.Y + r + 0.03f) || Holds(c.X, c.Y - r - 0.03f))
        {
            return 0;
        }

        var left = Holds(c.X - r - 0.01f, c.Y) && !Holds(c.X + r + 0.01f, c.Y);
        var right = Holds(c.X + r + 0.01f, c.Y) && !Holds(c.X - r - 0.01f, c.Y);
        return left ? -1 : right ? 1 : 0;
    }

    /// <summary>Whether something solid stands at the wheel's middle height within <see cref="WallReach"/> on that side.</summary>
    private static bool Walled(Skyline state, PlacedShape wheel, int side)
    {
        for (var gap = 0f; gap <= WallReach + Eps; gap += 0.05f)
        {
            var x = wheel.Centre.X + (side * (wheel.Radius + gap + 0.01f));
            foreach (var shape in state.Shapes)
            {
                foreach (var (low, high) in shape.Intervals(x))
                {
                    if (low <= wheel.Centre.Y && high >= wheel.Centre.Y)
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    /// <summary>An arch turned upside down: a cup with a wheel-sized hollow.</summary>
    private static bool IsCradle(PiecePlacement p) => p.PieceId == PieceShapeSet.Arch && MathF.Round(p.Angle) % 360 == 180;

    private static PlacedShape Halo(PlacedShape wheel) => PlacedShape.Circle(wheel.Centre, wheel.Radius + 0.05f);

    /// <summary>The contacts grouped by the piece (or the ground, -1) they rest on.</summary>
    private static List<LoadModel.Support> SupportsOf(Skyline state, List<Contact> contacts)
    {
        var result = new List<LoadModel.Support>();
        foreach (var c in contacts)
        {
            var owner = state.Owner[c.Cell];
            var i = result.FindIndex(s => s.Owner == owner && c.From <= s.To + CellWidth + Eps);
            if (i >= 0)
            {
                result[i] = result[i] with { From = MathF.Min(result[i].From, c.From), To = MathF.Max(result[i].To, c.To) };
            }
            else
            {
                result.Add(new LoadModel.Support(owner, c.From, c.To));
            }
        }

        result.Sort((a, b) => a.From.CompareTo(b.From));
        return result;
    }

    private readonly record struct Contact(int Cell, float From, float To, bool OnLevel);

    /// <summary>The top of the pile in every column, and whether it is level across the column.</summary>
    private sealed class Skyline
    {
        public Skyline()
        {
            for (var c = 0; c < Cells; c++)
            {
                // Only the pads of the segment below are sure to be there.
                Height[c] = IsPadCell(c) ? 0f : float.NegativeInfinity;
                Flat[c] = true;
            }
        }

        public float[] Height { get; } = new float[Cells];

        public bool[] Flat { get; } = new bool[Cells];

        /// <summary>Where a column that is not level is highest.</summary>
        public float[] PeakX { get; } = new float[Cells];

        /// <summary>The piece whose top the column is (-1: the ground).</summary>
        public int[] Owner { get; } = Enumerable.Repeat(-1, Cells).ToArray();

        public LoadModel Loads { get; } = new(SupportMargin);

        /// <summary>The pieces placed so far, by their index.</summary>
        public List<PlacedShape> Shapes { get; } = new();

        public bool IsVoid(int c) => float.IsNegativeInfinity(Height[c]);

        public bool IsFinishedPad(int c) => MathF.Abs(Height[c] - SegmentRules.Top) < Eps && Flat[c];

        public void Place(Candidate c)
        {
            var index = Loads.Add(c.Shape, c.Mass, c.Supports);
            Shapes.Add(c.Shape);
            for (var i = 0; i < Cells; i++)
            {
                if (!c.Covers[i])
                {
                    continue;
                }

                if (IsVoid(i) || c.Tops[i] > Height[i] + Eps)
                {
                    Height[i] = c.Tops[i];
                    Flat[i] = c.TopFlat[i];
                    PeakX[i] = c.TopX[i];
                    Owner[i] = index;
                }
                else if (MathF.Abs(c.Tops[i] - Height[i]) < Eps)
                {
                    Flat[i] = Flat[i] && c.TopFlat[i];
                }
            }
        }
    }
}

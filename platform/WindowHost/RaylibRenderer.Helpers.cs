using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tumbra.Engine;
using EngineColor = Tumbra.Engine.Color;
using EngineFont = Tumbra.Engine.Font;
using EngineTexture = Tumbra.Engine.Texture;
using Material = Tumbra.Engine.Material;
using Rect = Tumbra.Engine.Rect;
using RColor = Raylib_cs.Color;

namespace Tumbra.WindowHost;

// Helpers: the draw tally, canvas order, screen capture, colour conversion and a camera's view transform.
public sealed unsafe partial class RaylibRenderer
{
    // ----- helpers --------------------------------------------------------------------------------------------

    /// <summary>Horizontal share (0 left, 0.5 centre, 1 right) and vertical share (0 top, 0.5 middle, 1 bottom).</summary>
    private static (float H, float V) Split(TextAnchor anchor)
    {
        var i = (int)anchor;
        return ((i % 3) / 2f, (i / 3) / 2f);
    }

    /// <summary>Raylib draws a text as one textured quad per visible glyph.</summary>
    private void TallyText(Raylib_cs.Font font, string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsWhiteSpace(text[i]))
            {
                _tally.Add(PrimitiveKind.Quads, font.Texture.Id, 4, 2);
            }
        }
    }

    private static int CompareCanvases(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence);

    private static EngineColor PieceColor(TextPiece piece, EngineColor baseColor) =>
        piece.Color is { } c ? c.WithAlpha(c.A * baseColor.A) : baseColor;

    private static PixelImage CaptureScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return ToPixelImage(ref image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static PixelImage ToPixelImage(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }

        var result = new PixelImage(image.Width, image.Height);
        new ReadOnlySpan<byte>(image.Data, result.Rgba.Length).CopyTo(result.Rgba);
        return result;
    }

    /// <summary>World to target pixels for one camera (and the offset of an off-screen picture), and what it sees.</summary>
    private readonly struct ViewTransform
    {
        private readonly float _cx;
        private readonly float _cy;
        private readonly float _ox;
        private readonly float _oy;
        private readonly Rect _sees;

        public ViewTransform(Camera camera, Vector2 offset)
        {
            var r = camera.PixelRect;
            var c = camera.Center;
            _cx = c.X;
            _cy = c.Y;
            PixelsPerUnit = camera.PixelsPerUnit;
            _ox = r.X + (r.Width / 2f) + offset.X;
            _oy = r.Y + (r.Height / 2f) + offset.Y;
            Matrix = new Matrix3x2(PixelsPerUnit, 0f, 0f, -PixelsPerUnit, _ox - (_cx * PixelsPerUnit), _oy + (_cy * PixelsPerUnit));

            // A pixel of margin, so that nothing that touches the edge is left out.
            var view = camera.WorldView;
            var margin = PixelsPerUnit > 0f ? 1f / PixelsPerUnit : 0f;
            _sees = new Rect(view.X - margin, view.Y - margin, view.Width + (2f * margin), view.Height + (2f * margin));
        }

        public float PixelsPerUnit { get; }

        /// <summary>World to target pixels as one placement (row vectors).</summary>
        public Matrix3x2 Matrix { get; }

        public Vector2 ToTarget(Vector2 world) => new(_ox + ((world.X - _cx) * PixelsPerUnit), _oy - ((world.Y - _cy) * PixelsPerUnit));

        /// <summary>Whether a local rectangle placed by <paramref name="m"/>, grown by <paramref name="reach"/> world units, can show in the view.</summary>
        public bool Sees(Rect local, in Matrix3x2 m, float reach)
        {
            var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
            var b = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
            var c = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
            var d = Vector2.Transform(new Vector2(local.X, local.YMax), m);
            var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) - reach;
            var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) + reach;
            var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) - reach;
            var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) + reach;

            // Not a number anywhere is not provably outside: draw it as before.
            return !(maxX < _sees.X || minX > _sees.XMax || maxY < _sees.Y || minY > _sees.YMax);
        }

        /// <summary>Whether a square of <paramref name="size"/> world units about a world point can show in the view.</summary>
        public bool SeesPoint(Vector2 world, float size)
        {
            var r = size * 0.75f;
            return !(world.X + r < _sees.X || world.X - r > _sees.XMax || world.Y + r < _sees.Y || world.Y - r > _sees.YMax);
        }
    }
}

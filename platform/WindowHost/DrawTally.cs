namespace Tumbra.WindowHost;

/// <summary>Counts draw calls and triangles the way the batching layer under Raylib cuts them.</summary>
/// <remarks>
/// The batch keeps one draw per run of the same primitive kind and texture; anything that sends the batch to the
/// graphics card (a target, scissor or shader change, the end of the frame) starts a new draw, and so does a batch
/// that is full (256 draws or 8192 quads' worth of vertices).
/// </remarks>
internal sealed class DrawTally
{
    private const int MaxDrawsPerBatch = 256;
    private const int MaxVerticesPerBatch = 8192 * 4;

    private PrimitiveKind _kind = PrimitiveKind.None;
    private uint _texture;
    private int _draws;
    private int _vertices;

    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

    public void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
        Flush();
    }

    /// <summary>Primitives of one kind and texture: <paramref name="vertices"/> vertices, <paramref name="triangles"/> triangles.</summary>
    public void Add(PrimitiveKind kind, uint texture, int vertices, int triangles)
    {
        if (_vertices + vertices > MaxVerticesPerBatch)
        {
            Flush();
        }

        if (kind != _kind || texture != _texture)
        {
            if (_draws >= MaxDrawsPerBatch)
            {
                Flush();
            }

            _kind = kind;
            _texture = texture;
            _draws++;
            DrawCalls++;
        }

        _vertices += vertices;
        Triangles += triangles;
    }

    /// <summary>The batch went to the graphics card: the next primitive starts a new draw.</summary>
    public void Flush()
    {
        _kind = PrimitiveKind.None;
        _texture = 0;
        _draws = 0;
        _vertices = 0;
    }
}

/// <summary>The batching layer's primitive kinds.</summary>
internal enum PrimitiveKind
{
    None,
    Lines,
    Triangles,
    Quads,
}

using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Xunit;

namespace Tumbra.Game.Tests.Levels;

/// <summary>Fresh pools, a registered theme manager with a chosen table, a seeded random source and a captured log.</summary>
public abstract class FactoryFixture : IDisposable
{
    protected const int Seed = 20260101;

    protected FactoryFixture()
    {
        FreshState.All();
        RandomSource.Shared = new RandomSource(Seed);
        Log = new LogCapture();
        Themes = new ThemeManager { themeObject = ThemeOf(new Color(0.2f, 0.4f, 0.6f), new Color(0.6f, 0.4f, 0.2f)) };
        RegisterThemes();
    }

    protected LogCapture Log { get; }

    protected ThemeManager Themes { get; }

    /// <summary>Registers <see cref="Themes"/> with the running engine's locator; a fixture that starts its own engine after this constructor calls it again.</summary>
    protected void RegisterThemes() => ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(ThemeManager), Themes)]);

    protected static Theme ThemeOf(params Color[] pieceColors) =>
        new() { themes = [new Theme.ThemeStruct { id = 0, pieceColors = [.. pieceColors] }] };

    protected static PieceData Piece(int id, float x, float y, float sx = 1f, float sy = 1f, float angle = 0f) => new()
    {
        pieceID = id,
        position = new CustomVector3(x, y, 0f),
        scale = new CustomVector3(sx, sy, 1f),
        eulerAngles = new CustomVector3(0f, 0f, angle),
    };

    /// <summary>The one entity the core pool holds; fails when there is not exactly one.</summary>
    protected static Entity OnlyEntity() => Assert.Single(Pools.core.GetEntities());

    protected static void AssertVector(float x, float y, float z, CustomVector3 actual, string because = "")
    {
        const float Tolerance = 1e-5f;
        Assert.True(
            MathF.Abs(actual.x - x) < Tolerance && MathF.Abs(actual.y - y) < Tolerance && MathF.Abs(actual.z - z) < Tolerance,
            because + " expected (" + x + ", " + y + ", " + z + ") but was " + actual);
    }

    public virtual void Dispose()
    {
        Log.Dispose();
        FreshState.All();
        GC.SuppressFinalize(this);
    }
}

using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.AudioService;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Views;

/// <summary>
/// A headless game scene as the mode controller leaves it: the shipped templates registered in the object pool under
/// the scene root, a mode object with a view controller, and the persistence, theme, skin and audio services; fresh pools, a
/// seeded random source, a captured log and a device that records the sounds.
/// </summary>
public abstract class ViewFixture : IDisposable
{
    protected ViewFixture()
    {
        FreshState.All();
        RandomSource.Shared = new RandomSource(20260101);
        Log = new LogCapture();
        Host = new TestHost();
        Audio = new RecordingAudioDevice();
        AudioSystem.For(Host.Runtime).SetDevice(Audio);
        Themes = new ThemeManager();
        Skins = new SkinManager();
        Sounds = new PitchAudioProvider();
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)])),
            new KeyValuePair<Type, IService>(typeof(ThemeManager), Themes),
            new KeyValuePair<Type, IService>(typeof(SkinManager), Skins),
            new KeyValuePair<Type, IService>(typeof(IAudio), Sounds),
        ]);
        SceneRoot = new SceneObject("Main");
        GameConfig.InitializeObjectPool(SceneRoot);
        ModeObject = new SceneObject("Endless Game");
        Controller = ModeObject.AddBehaviour<ViewController>();
    }

    protected TestHost Host { get; }

    protected LogCapture Log { get; }

    protected RecordingAudioDevice Audio { get; }

    protected ThemeManager Themes { get; }

    protected SkinManager Skins { get; }

    protected PitchAudioProvider Sounds { get; }

    /// <summary>The game scene's root: the parent of the free pooled instances.</summary>
    protected SceneObject SceneRoot { get; }

    /// <summary>The mode's object: the parent of bound views.</summary>
    protected SceneObject ModeObject { get; }

    protected ViewController Controller { get; }

    protected static ObjectPool Pool => ObjectPool.GetInstance();

    protected static int FreeCount(string key) => Pool.objectMap[key].sceneObjectList.Count;

    protected static PieceData Piece(int id, float x, float y, float sx = 1f, float sy = 1f, float angle = 0f) => new()
    {
        pieceID = id,
        position = new CustomVector3(x, y, 0f),
        scale = new CustomVector3(sx, sy, 1f),
        eulerAngles = new CustomVector3(0f, 0f, angle),
    };

    /// <summary>The one entity matching <paramref name="predicate"/>.</summary>
    protected static Entity Single(Func<Entity, bool> predicate) => Assert.Single(Pools.core.GetEntities(), e => predicate(e));

    protected static SceneObject ViewOf(Entity entity) => entity.view.sceneObject;

    protected static void AssertNear(float expected, float actual, string what = "")
    {
        Assert.True(MathF.Abs(expected - actual) < 1e-4f, what + " expected " + expected + " but was " + actual);
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        FreshState.All();
        GC.SuppressFinalize(this);
    }
}

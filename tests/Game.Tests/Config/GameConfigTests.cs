/*
 * Checks the storage keys, the object pool set-up and the quality settings that GameConfig
 * provides. The pool and the anti-aliasing level are static state that outlives a test, so the
 * constructor and Dispose, which xUnit runs before and after each test, put them back.
 */
using System.Reflection;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Config;

public sealed class GameConfigTests : IDisposable
{
    public GameConfigTests() => ObjectPool.ResetForTests();

    public void Dispose()
    {
        ObjectPool.ResetForTests();
        QualitySettings.AntiAliasing = 2;
    }

    [Fact]
    public void Storage_keys_never_share_a_value()
    {
        // IsLiteral keeps const fields, whose values GetRawConstantValue reads straight from
        // metadata. Names starting with ANALYTICS__ and the template folder are left out, so those
        // may repeat a value.
        var keys = typeof(GameConfig).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && !f.Name.StartsWith("ANALYTICS__", StringComparison.Ordinal) && f.Name != nameof(GameConfig.TEMPLATE_RESOURCE_FOLDER))
            .Select(f => (Name: f.Name, Key: (string)f.GetRawConstantValue()!))
            .ToList();

        var shared = keys.GroupBy(k => k.Key).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g.Select(k => k.Name))).ToList();
        Assert.Empty(shared);
        // Pins one known key and its exact text, so a filter that matched nothing could not pass
        // on an empty list.
        Assert.Contains(keys, k => k.Name == nameof(GameConfig.LAST_ENDLESS_MODE_KEY) && k.Key == "lastendlessmodekey");
    }

    [Fact]
    public void The_object_pool_gets_every_template_in_order_under_the_given_parent()
    {
        using var runtime = new EngineRuntime(new EngineOptions { LogToFile = false, PersistentDataPath = Path.GetTempPath() });
        var root = new SceneObject(runtime, "Main");

        GameConfig.InitializeObjectPool(root);
        GameConfig.InitializeObjectPool(root);

        var pool = ObjectPool.GetInstance();
        Assert.Same(root, pool.parent);
        var registered = pool.objectMap.Select(r => r.Key + " " + r.Value.poolSize).ToList();
        Assert.Equal(25, registered.Count);
        // The picked indexes pin the registration order: pieces at 0 and 6, their explosions at 7
        // and 13, the target at 14, and the two buttons last, at 23 and 24.
        Assert.Equal(["piece0 5", "piece6 5", "piece0Explosion 1", "piece6Explosion 1", "target0 1", "levelButton 36", "skinButton 32"],
            new[] { registered[0], registered[6], registered[7], registered[13], registered[14], registered[23], registered[24] });
        Assert.Equal("Templates/challengeRuler", pool.objectMap["challengeRuler"].templatePath);

        // Each key made its instances up front (once: the second initialisation started a fresh map), all waiting inactive under the root.
        Assert.All(pool.objectMap, r => Assert.Equal(r.Value.poolSize, r.Value.sceneObjectList.Count));
        Assert.All(pool.objectMap.Values.SelectMany(r => r.sceneObjectList), o => Assert.True(o.Parent == root && !o.ActiveSelf, o.Name));
    }

    [Fact]
    public void Quality_settings_turn_anti_aliasing_off()
    {
        GameConfig.ChangeQualitySettings();
        Assert.Equal(0, QualitySettings.AntiAliasing);
    }
}

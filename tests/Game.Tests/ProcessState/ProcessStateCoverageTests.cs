using System.Reflection;
using System.Runtime.CompilerServices;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.ProcessState;

/// <summary>
/// Every static field that holds mutable state in an assembly of a layer is put back by that layer's reset entry,
/// or marked as kept for the whole process with its reason: a field added without either fails here, by name.
/// </summary>
public sealed class ProcessStateCoverageTests
{
    /// <summary>The assemblies of each layer, by a type of each.</summary>
    public static readonly TheoryData<StateLayer> Layers = new() { StateLayer.Engine, StateLayer.Framework, StateLayer.Game };

    [Theory]
    [MemberData(nameof(Layers))]
    public void Every_mutable_static_field_of_a_layer_is_reset_by_its_entry_or_marked_as_kept(StateLayer layer)
    {
        var assemblies = AssembliesOf(layer);
        foreach (var assembly in assemblies)
        {
            // Registration happens when an assembly is first used; make sure each has had its chance.
            RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        }

        var resets = Tumbra.Engine.ProcessState.Registered(layer).Select(static r => (Delegate)r.Reset).ToArray();
        var touched = StaticStateScanner.FieldsTouchedBy(resets, assemblies);
        var missed = assemblies
            .SelectMany(StaticStateScanner.MutableStaticFields)
            .Where(f => !touched.Contains((f.Module, f.MetadataToken)))
            .Select(StaticStateScanner.NameOf)
            .Order(StringComparer.Ordinal)
            .ToArray();

        Assert.True(missed.Length == 0,
            $"{missed.Length} static field(s) of the {layer} layer are neither reset by its entry nor marked as kept for the process:\n  "
            + string.Join("\n  ", missed));
    }

    internal static Assembly[] AssembliesOf(StateLayer layer) => layer switch
    {
        StateLayer.Engine =>
        [
            typeof(EngineRuntime).Assembly,
            typeof(Tumbra.Physics.Physics2D).Assembly,
            typeof(Tumbra.Tweening.Easing).Assembly,
            typeof(Tumbra.Ecs.Pool).Assembly,
            typeof(Tumbra.WindowHost.RaylibWindowHost).Assembly,
            typeof(Tumbra.AdSdkStandIn.AdSdk).Assembly,
            typeof(Tumbra.AttributionSdk.AppsFlyer).Assembly,
            typeof(Tumbra.CrashSdk.Bugsnag).Assembly,
            typeof(Tumbra.DevicePlugins.AndroidPlugins).Assembly,
        ],
        StateLayer.Framework =>
        [
            typeof(Velmora.Framework.Core.Services.Base.ServiceLocator).Assembly,
            typeof(Kelvane.Core.LibraryClock).Assembly,
            typeof(Kelvane.Ads.Engine.AdsRunner).Assembly,
        ],
        _ => [typeof(GameServices).Assembly],
    };
}

using Tumbra.Engine;

namespace Tumbra.Game.Tests.Content;

/// <summary>The resources folder the game ships, read through the same store and paths the game uses.</summary>
internal static class ShippedResources
{
    public static ResourceStore Store { get; } = new(DataFolders.ResolveResourcesPath());
}

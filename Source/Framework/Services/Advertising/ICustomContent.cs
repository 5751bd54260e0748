namespace Velmora.Framework.Services.Advertising;

/// <summary>One piece of custom content the game received; dispose it when done with it.</summary>
public interface ICustomContent : ICustomContentInternal
{
}

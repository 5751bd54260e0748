namespace Velmora.Framework.Services.SQLite;

/// <summary>A scope that can name the object it reports to.</summary>
public interface IParental
{
    object Parent { get; }
}

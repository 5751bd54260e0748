using Velmora.Framework.Core.File;

namespace Velmora.Framework.Util;

/// <summary>The real file system.</summary>
internal sealed class PhysicalDictionaryFileSystem : IDictionaryFileSystem
{
    public static readonly PhysicalDictionaryFileSystem Instance = new();

    public bool Exists(string path) => File.Exists(path);

    public void Delete(string path) => File.Delete(path);

    public void Move(string source, string destination) => File.Move(source, destination, overwrite: true);

    public EncryptedLocalWriter CreateWriter(string path, string key, byte[] iv) => new(path, key, iv);

    public EncryptedLocalReader OpenReader(string path, string key, byte[] iv) => new(path, key, iv);
}

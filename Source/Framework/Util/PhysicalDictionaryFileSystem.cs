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

    public Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024);

    public Stream CreateFile(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);

    public void Append(string path, byte[] bytes)
    {
        // Unbuffered, so the bytes go down in one write call: a process killed during it leaves them whole, or cut short at the end.
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, 0);
        stream.Write(bytes);
    }
}

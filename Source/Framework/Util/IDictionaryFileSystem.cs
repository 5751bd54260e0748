using Velmora.Framework.Core.File;

namespace Velmora.Framework.Util;

/// <summary>The file operations a dictionary file makes; tests put failures in between.</summary>
internal interface IDictionaryFileSystem
{
    bool Exists(string path);

    void Delete(string path);

    /// <summary>Moves a file over its target, replacing the target in one step.</summary>
    void Move(string source, string destination);

    EncryptedLocalWriter CreateWriter(string path, string key, byte[] iv);

    EncryptedLocalReader OpenReader(string path, string key, byte[] iv);
}

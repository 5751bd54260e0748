using Velmora.Framework.Core.File;

namespace Velmora.Framework.Util;

/// <summary>The file operations a dictionary file or an analytics buffer makes; tests put failures in between.</summary>
internal interface IDictionaryFileSystem
{
    bool Exists(string path);

    void Delete(string path);

    /// <summary>Moves a file over its target, replacing the target in one step.</summary>
    void Move(string source, string destination);

    EncryptedLocalWriter CreateWriter(string path, string key, byte[] iv);

    EncryptedLocalReader OpenReader(string path, string key, byte[] iv);

    /// <summary>Opens an existing file to read its bytes.</summary>
    Stream OpenRead(string path);

    /// <summary>Creates a file, or empties an existing one, to write bytes into.</summary>
    Stream CreateFile(string path);

    /// <summary>Adds the bytes at the end of the file (made when missing) in one write.</summary>
    void Append(string path, byte[] bytes);
}

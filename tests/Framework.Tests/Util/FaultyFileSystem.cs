using Velmora.Framework.Core.File;
using Velmora.Framework.Util;

namespace Tumbra.Framework.Tests.Util;

/// <summary>The steps of a dictionary file write, in the order they run.</summary>
public enum WriteStep
{
    CreateDataWriter,
    CreateSignatureWriter,
    WriteDataLine,
    WriteSignatureLine,
    MoveData,
    MoveSignature,
}

/// <summary>The real file system with one failure put in at a chosen write step.</summary>
internal sealed class FaultyFileSystem : IDictionaryFileSystem
{
    private readonly IDictionaryFileSystem _real = PhysicalDictionaryFileSystem.Instance;

    public WriteStep? FailAt { get; set; }

    public bool FailDeletes { get; set; }

    public bool Exists(string path) => _real.Exists(path);

    public void Delete(string path)
    {
        if (FailDeletes)
        {
            throw new IOException("injected failure deleting " + Path.GetFileName(path));
        }

        _real.Delete(path);
    }

    public void Move(string source, string destination)
    {
        Fail(IsSignature(source) ? WriteStep.MoveSignature : WriteStep.MoveData);
        _real.Move(source, destination);
    }

    public EncryptedLocalWriter CreateWriter(string path, string key, byte[] iv)
    {
        var signature = IsSignature(path);
        Fail(signature ? WriteStep.CreateSignatureWriter : WriteStep.CreateDataWriter);
        var failLine = FailAt == (signature ? WriteStep.WriteSignatureLine : WriteStep.WriteDataLine);
        return failLine ? new FailingWriter(path, key, iv) : _real.CreateWriter(path, key, iv);
    }

    public EncryptedLocalReader OpenReader(string path, string key, byte[] iv) => _real.OpenReader(path, key, iv);

    private static bool IsSignature(string path) => path.EndsWith(".signature.tmp", StringComparison.Ordinal) || path.EndsWith(".signature", StringComparison.Ordinal);

    private void Fail(WriteStep step)
    {
        if (FailAt == step)
        {
            throw new IOException("injected failure at " + step);
        }
    }

    /// <summary>A writer whose file exists, empty, but whose line never arrives.</summary>
    private sealed class FailingWriter(string path, string key, byte[] iv) : EncryptedLocalWriter(path, key, iv)
    {
        public override void WriteLine(string? line) => throw new IOException("injected failure writing a line");
    }
}

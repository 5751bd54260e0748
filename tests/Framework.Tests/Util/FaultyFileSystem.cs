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

    /// <summary>An append to an analytics buffer file: half the bytes reach the file, then the write fails.</summary>
    AppendData,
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

    public Stream OpenRead(string path) => _real.OpenRead(path);

    public Stream CreateFile(string path)
    {
        var signature = IsSignature(path);
        Fail(signature ? WriteStep.CreateSignatureWriter : WriteStep.CreateDataWriter);
        var stream = _real.CreateFile(path);
        return FailAt == (signature ? WriteStep.WriteSignatureLine : WriteStep.WriteDataLine) ? new FailingStream(stream) : stream;
    }

    public void Append(string path, byte[] bytes)
    {
        if (FailAt == WriteStep.AppendData)
        {
            // As a full disk leaves it: the start of the line is there, its end and newline are not.
            _real.Append(path, bytes[..(bytes.Length / 2)]);
            throw new IOException("injected failure appending to " + Path.GetFileName(path));
        }

        _real.Append(path, bytes);
    }

    private static bool IsSignature(string path) => path.EndsWith(".signature.tmp", StringComparison.Ordinal) || path.EndsWith(".signature", StringComparison.Ordinal);

    private void Fail(WriteStep step)
    {
        if (FailAt == step)
        {
            throw new IOException("injected failure at " + step);
        }
    }

    /// <summary>A stream whose file exists, empty, but whose bytes never arrive.</summary>
    private sealed class FailingStream(Stream inner) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("injected failure writing a line");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("injected failure writing a line");

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }

    /// <summary>A writer whose file exists, empty, but whose line never arrives.</summary>
    private sealed class FailingWriter(string path, string key, byte[] iv) : EncryptedLocalWriter(path, key, iv)
    {
        public override void WriteLine(string? line) => throw new IOException("injected failure writing a line");
    }
}

using System.Buffers.Binary;
using System.Text;

namespace Tumbra.WindowHost;

/// <summary>Reads the symbol table of an ELF shared library: where its functions, exported or not, lie within it.</summary>
/// <remarks>
/// Raylib's library carries GLFW inside and exports none of GLFW's functions, though its symbol table still names
/// them; their places in the file plus the library's load address give their addresses in the process.
/// </remarks>
internal static class NativeSymbols
{
    private const uint SymtabType = 2;
    private const int FuncType = 2;

    /// <summary>The values (offsets from the load address) of the named function symbols found in the file; missing names are left out.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> f = file;
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
        {
            // Not a little-endian 64-bit ELF file.
            return found;
        }

        var shoff = BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        var shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        var shnum = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        if (shentsize < 64 || shoff == 0 || shoff + ((ulong)shnum * shentsize) > (ulong)f.Length)
        {
            return found;
        }

        for (var i = 0; i < shnum; i++)
        {
            var sh = f.Slice((int)shoff + (i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymtabType)
            {
                continue;
            }

            var offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (link >= shnum || entsize < 24 || offset + size > (ulong)f.Length)
            {
                continue;
            }

            var strSh = f.Slice((int)shoff + ((int)link * shentsize), 64);
            var strOffset = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            var strSize = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (strOffset + strSize > (ulong)f.Length)
            {
                continue;
            }

            var strings = f.Slice((int)strOffset, (int)strSize);
            for (ulong at = offset; at + entsize <= offset + size; at += entsize)
            {
                var sym = f.Slice((int)at, 24);
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var info = sym[4];
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if ((info & 0xf) != FuncType || value == 0 || nameAt >= strings.Length)
                {
                    continue;
                }

                var rest = strings[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (names.Contains(name))
                {
                    found.TryAdd(name, value);
                }
            }
        }

        return found;
    }
}

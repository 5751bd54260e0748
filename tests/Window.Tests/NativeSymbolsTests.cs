using Tumbra.TestSupport;
using Tumbra.WindowHost;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>The symbol table reader the window's event hook finds GLFW's functions with.</summary>
public sealed class NativeSymbolsTests
{
    private static readonly string[] Names = ["InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwGetCurrentContext"];

    private static string Library => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void RaylibsLibraryNamesTheGlfwFunctionsTheHookNeeds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var found = NativeSymbols.Find(Library, Names);
        Assert.Equal(Names.Order(), found.Keys.Order());
        Assert.All(found.Values, v => Assert.True(v > 0));
        Assert.Equal(found.Count, found.Values.Distinct().Count());
    }

    [Fact]
    public void ACutOrDamagedLibraryFindsNothingOrFailsWithAnErrorTheHookCatches()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var bytes = File.ReadAllBytes(Library);
        using var dir = new TempFolder();
        var random = new Random(3);
        var cases = new List<byte[]> { Array.Empty<byte>(), new byte[] { 0x7f, (byte)'E', (byte)'L', (byte)'F' }, bytes[..64], bytes[..(bytes.Length / 2)] };

        // Damage the file header's table pointers and the section table itself, where the reader trusts offsets.
        var sectionTable = (int)BitConverter.ToUInt64(bytes, 0x28);
        for (var i = 0; i < 30; i++)
        {
            var copy = (byte[])bytes.Clone();
            var at = i % 2 == 0 ? random.Next(0x20, 0x40) : random.Next(sectionTable, bytes.Length);
            copy[at] ^= (byte)random.Next(1, 256);
            cases.Add(copy);
        }

        foreach (var c in cases)
        {
            var file = dir.File("lib.so");
            File.WriteAllBytes(file, c);
            try
            {
                Assert.NotNull(NativeSymbols.Find(file, Names));
            }
            catch (ArgumentException)
            {
                // Out-of-range offsets surface as argument errors, which the hook turns into "read by polling".
            }
        }
    }
}

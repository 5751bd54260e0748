/*
 * Checks the generated VxPDRepository against Directory.Packages.props, which the tests read
 * themselves, so a registry that was not generated again after a version change fails. Package
 * names are looked up without regard to case, compiler flags by their exact kind. The shared
 * Instance is static state, so it is reset before and after each test.
 */
using System.Xml.Linq;
using Tumbra.Tools.AccessorGen;
using Xunit;

namespace Tumbra.Game.Tests.Shell.PackageRegistry;

/// <summary>The generated registry of the build's packages: the executable's packages of the central list, looked up without regard to case.</summary>
public sealed class VxPDRepositoryTests : IDisposable
{
    /// <summary>
    /// Without the reset, an instance left by an earlier test would stay the shared one, and the
    /// test that expects its own first registry to take that place would fail.
    /// </summary>
    public VxPDRepositoryTests() => VxPDRepository.ResetForTests();

    public void Dispose() => VxPDRepository.ResetForTests();

    /// <summary>The central package list as the repository holds it: id to version.</summary>
    private static Dictionary<string, string> CentralList()
    {
        // Searches from the test binaries' folder for the repository root, so the test needs the
        // source tree around it. ToDictionary throws when a package is listed twice.
        var root = GeneratedOutput.FindRepositoryRoot(AppContext.BaseDirectory);
        return XDocument.Load(Path.Combine(root, "Directory.Packages.props")).Descendants("PackageVersion")
            .ToDictionary(e => (string)e.Attribute("Include")!, e => (string)e.Attribute("Version")!);
    }

    [Fact]
    public void It_lists_the_packages_the_executable_is_built_from_with_their_central_versions_and_none_of_the_test_or_benchmark_ones()
    {
        var central = CentralList();
        var registry = VxPDRepository.Instance;

        var expected = new[] { "Raylib-cs", "Aether.Physics2D", "StbImageSharp", "StbImageWriteSharp", "Markdig", "Microsoft.Data.Sqlite" };
        Assert.Equal(
            expected.Select(id => "nuget/" + id.ToLowerInvariant()).Order(),
            registry.GetAllPackages().Order());
        // Keys of the central list are case-sensitive, so the expected ids have to be spelled as
        // in the props file; only the registry ignores case.
        Assert.All(expected, id => Assert.Equal(central[id], registry.GetVersion("nuget/" + id)));
        Assert.Equal(VxPDRepository.Count, registry.packageNameIndex.Length);
        Assert.Equal(VxPDRepository.Count, registry.packageVersionIndex.Length);
        Assert.Equal("nuget/raylib-cs", VxPDRepository.NUGET_RAYLIB_CS);

        // The names follow the list's order, and the map pairs each with its version.
        var order = central.Keys.Select(id => "nuget/" + id.ToLowerInvariant()).ToList();
        // Sorting by position in the central list must change nothing. IndexOf would give -1 for a
        // name missing from that list, but the comparison above has already ruled such names out.
        Assert.Equal(registry.packageNameIndex.OrderBy(order.IndexOf), registry.packageNameIndex);
        Assert.Equal(central["Markdig"], registry.GetPackageVersionMap()["nuget/markdig"]);

        foreach (var id in new[] { "xunit", "xunit.runner.visualstudio", "Microsoft.NET.Test.Sdk", "coverlet.collector", "BenchmarkDotNet" })
        {
            Assert.False(registry.IsInstalled("nuget/" + id), id + " is not the application's");
        }
    }

    /// <summary>
    /// Index 0 is the first name of the registry. A name without its "nuget/" prefix counts as
    /// unlisted, and so does the empty one; both give -1.
    /// </summary>
    [Theory]
    [InlineData("nuget/raylib-cs", 0, true)]
    [InlineData("NUGET/RAYLIB-CS", 0, true)]
    [InlineData("NuGet/Aether.Physics2D", 1, true)]
    [InlineData("raylib-cs", -1, false)]
    [InlineData("nuget/unity.textmeshpro", -1, false)]
    [InlineData("", -1, false)]
    public void Lookups_ignore_the_case_of_the_name_asked_for_and_an_unlisted_name_has_no_version(string name, int index, bool installed)
    {
        var registry = VxPDRepository.Instance;

        Assert.Equal(index, registry.GetPackageIndexByName(name));
        Assert.Equal(installed, registry.IsInstalled(name));
        // The version is read from the index only for an installed name, because -1 would be out
        // of range.
        Assert.Equal(installed ? registry.packageVersionIndex[index] : null, registry.GetVersion(name));
    }

    [Fact]
    public void The_compiler_flags_hold_one_define_of_the_build_symbols_and_are_found_by_kind_never_by_symbol()
    {
        var registry = VxPDRepository.Instance;

        var define = Assert.IsType<DefineFlag>(Assert.Single(registry.GetAllCompilerFlags()));
        Assert.Same(define, registry.GetCompilerFlagInfo(VxPDRepository.CPF_DEFINE));
        Assert.Equal("define", define.Flag);
        Assert.Equal(typeof(IReadOnlyList<string>), define.GetValueType());
        Assert.Contains("NET10_0", define.Value);
        Assert.Contains("TRACE", define.Value);

        Assert.True(registry.IsCompilerFlagExists("define"));
        Assert.False(registry.IsCompilerFlagExists(VxPDRepository.CPF_REFERENCE));
        Assert.Null(registry.GetCompilerFlagInfo("reference"));
        // Symbols such as TRACE are values inside the one flag, not flags themselves, so asking
        // for them by name finds nothing. The kind is matched with its case, hence "DEFINE" fails
        // too.
        Assert.All(define.Value, symbol => Assert.False(registry.IsCompilerFlagExists(symbol), symbol));
        Assert.False(registry.IsCompilerFlagExists("DEFINE"));
    }

    [Fact]
    public void The_first_registry_made_is_the_shared_one_and_copies_handed_out_leave_it_whole()
    {
        // The constructor registers the first instance as the shared one; a later instance is
        // separate and does not replace it.
        var made = new VxPDRepository();
        Assert.Same(made, VxPDRepository.Instance);
        Assert.NotSame(VxPDRepository.Instance, new VxPDRepository());
        Assert.Same(made, VxPDRepository.Instance);

        // Writes into both returned arrays and then reads the registry's own fields, which would
        // show the changes if the arrays were handed out uncopied.
        var names = made.GetAllPackages();
        names[0] = "nuget/changed";
        made.GetAllCompilerFlags()[0] = new UnsafeFlag([], true);

        Assert.Equal("nuget/raylib-cs", made.packageNameIndex[0]);
        Assert.IsType<DefineFlag>(made.compilerFlags[0]);
    }
}

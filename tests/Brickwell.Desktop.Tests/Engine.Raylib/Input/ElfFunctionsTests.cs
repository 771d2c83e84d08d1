/*
 * Looks up a fixed set of function names in the libraylib.so beside the test build through
 * ElfFunctions.Read, and checks that unusable files give null with a reason. The refused files are
 * made from that library's own bytes, from text or from nothing, and go through a temporary file
 * because Read takes a path.
 */
using Engine;

namespace Brickwell.Desktop.Tests;

/// <summary>GLFW's functions are found in the symbol table of raylib's library, and a file that has none is refused with why.</summary>
public sealed class ElfFunctionsTests
{
    private static readonly string[] Wanted = ["GetWindowHandle", "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"];

    private static string ShippedLibrary => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_library_names_the_functions_the_mouse_buttons_are_told_through()
    {
        var found = ElfFunctions.Read(ShippedLibrary, Wanted, out var problem);
        Assert.Null(problem);
        Assert.Equal(Wanted.Order(StringComparer.Ordinal), found!.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, address => Assert.NotEqual(0UL, address));
        // Four is the length of Wanted, so a name added there needs this raised too. Distinct
        // addresses rule out one symbol answering for two names.
        Assert.Equal(4, found.Values.Distinct().Count());
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { "text", "no 64-bit little-endian ELF file" },
        { "header only", "could not be read" },
        { "no sections", "has no sections" },
        { "empty", "could not be read" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_file_that_is_not_a_whole_library_with_a_symbol_table_is_refused_with_why(string kind, string why)
    {
        var path = Path.Combine(Path.GetTempPath(), $"elf-{Guid.NewGuid():N}.so");
        var library = File.ReadAllBytes(ShippedLibrary);
        byte[] bytes = kind switch
        {
            "text" => "not a library, only a line of text that is longer than an ELF header is"u8.ToArray().Concat(new byte[64]).ToArray(),
            "header only" => library[..64],
            "no sections" => NoSections(library[..4096]),
            _ => [],
        };
        File.WriteAllBytes(path, bytes);
        try
        {
            Assert.Null(ElfFunctions.Read(path, Wanted, out var problem));
            Assert.Contains(why, problem);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] NoSections(byte[] header)
    {
        // In a 64-bit ELF header the two bytes at 0x3C count the section headers, so zeroing both
        // leaves an ELF file that claims none. The slice passed in is a copy and may be changed in
        // place.
        header[0x3C] = 0;
        header[0x3D] = 0;
        return header;
    }
}

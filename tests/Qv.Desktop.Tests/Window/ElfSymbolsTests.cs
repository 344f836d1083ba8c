/*
 * Checks ElfSymbols in its two steps: Read turns the bytes of a library into a symbol table, and
 * Find looks a function up in it by name. Bytes that hold no complete library must make Read
 * return null, while an unknown name gives null only from Find.
 */
using Qv.Client.Tests.Core;
using Qv.Desktop.Window;

namespace Qv.Desktop.Tests.Window;

public sealed class ElfSymbolsTests
{
    private static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [LinuxTheory]
    [InlineData("InitWindow", true)]                 // exported
    [InlineData("glfwSetMouseButtonCallback", true)] // the windowing layer's own, not exported
    [InlineData("MouseButtonCallback", true)]
    [InlineData("glfwSetMouseButton", false)]        // a prefix of a name is no name
    [InlineData("NoSuchFunction", false)]
    public void The_window_library_s_functions_are_found_by_their_whole_name(string name, bool found)
    {
        var symbols = ElfSymbols.Read(File.ReadAllBytes(Library));

        Assert.NotNull(symbols);
        Assert.Equal(found, symbols.Find(name) is not null);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F' })]
    [InlineData(new byte[] { (byte)'M', (byte)'Z', 0x90, 0, 3, 0, 0, 0 })]
    public void A_file_that_is_no_readable_library_has_no_symbols(byte[] file)
    {
        Assert.Null(ElfSymbols.Read(file));
    }

    [LinuxTheory]
    [InlineData(64)]
    [InlineData(4096)]
    public void A_truncated_library_has_no_symbols(int length)
    {
        // An ELF64 header is 64 bytes long, so the shorter case keeps the header whole while
        // everything it points to lies past the end.
        var head = File.ReadAllBytes(Library).AsSpan(0, length).ToArray();

        Assert.Null(ElfSymbols.Read(head));
    }
}

using System.Buffers.Binary;
using System.Text;

namespace Qv.Desktop.Window;

/// <summary>
/// Looks up functions by name in the full symbol table of a loaded 64-bit ELF shared library, local ones
/// included: the window library keeps its windowing layer's functions out of its exports.
/// </summary>
public sealed class ElfSymbols
{
    private const int SectionTypeSymbolTable = 2;
    private const int SymbolSize = 24;

    private readonly byte[] _file;
    private readonly int _symbols;
    private readonly int _symbolsLength;
    private readonly int _names;

    private ElfSymbols(byte[] file, int symbols, int symbolsLength, int names)
    {
        _file = file;
        _symbols = symbols;
        _symbolsLength = symbolsLength;
        _names = names;
    }

    /// <summary>Reads the file's symbol table; null when it is no little-endian 64-bit ELF file or has no symbol table.</summary>
    public static ElfSymbols? Read(byte[] file)
    {
        var bytes = file.AsSpan();
        if (bytes.Length < 64 || !bytes[..4].SequenceEqual("\u007fELF"u8) || bytes[4] != 2 || bytes[5] != 1)
        {
            return null;
        }

        var sectionTable = (long)BinaryPrimitives.ReadUInt64LittleEndian(bytes[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(bytes[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(bytes[0x3C..]);
        if (sectionSize < 64 || sectionTable <= 0 || sectionTable + (long)sectionSize * sectionCount > bytes.Length)
        {
            return null;
        }

        for (var i = 0; i < sectionCount; i++)
        {
            var header = bytes.Slice((int)(sectionTable + (long)i * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SectionTypeSymbolTable)
            {
                continue;
            }

            var (symbols, symbolsLength) = Extent(header);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= sectionCount)
            {
                return null;
            }

            var (names, _) = Extent(bytes.Slice((int)(sectionTable + link * sectionSize), sectionSize));
            var inside = symbols >= 0 && names >= 0 && symbols + symbolsLength <= bytes.Length && names < bytes.Length;
            return inside ? new ElfSymbols(file, (int)symbols, (int)symbolsLength, (int)names) : null;
        }

        return null;
    }

    /// <summary>The symbol's address relative to the library's load base; null when there is no such defined symbol.</summary>
    public ulong? Find(string name)
    {
        var wanted = Encoding.ASCII.GetBytes(name);
        var bytes = _file.AsSpan();
        for (var at = _symbols; at + SymbolSize <= _symbols + _symbolsLength; at += SymbolSize)
        {
            var symbol = bytes.Slice(at, SymbolSize);
            var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            var nameAt = _names + (long)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            if (value == 0 || nameAt + wanted.Length >= bytes.Length)
            {
                continue;
            }

            var candidate = bytes.Slice((int)nameAt, wanted.Length + 1);
            if (candidate[..^1].SequenceEqual(wanted) && candidate[^1] == 0)
            {
                return value;
            }
        }

        return null;
    }

    private static (long Offset, long Length) Extent(ReadOnlySpan<byte> header) =>
        ((long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
}

using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// Finds a function a native library holds but does not export, from the symbol table of its file (an ELF
/// shared object that was not stripped), placed by an export whose address the loader gives.
/// </summary>
internal static partial class ElfSymbols
{
    private const uint SymbolTableSection = 2;
    private const int SymbolSize = 24;

    /// <summary>The address of <paramref name="wanted"/> in the library holding <paramref name="exported"/>, or 0 when it cannot be found.</summary>
    public static nint Find(nint exported, string exportedName, string wanted)
    {
        if (!OperatingSystem.IsLinux() || DlAddr(exported, out var info) == 0 || Marshal.PtrToStringUTF8(info.FileName) is not { } path)
            return 0;
        try
        {
            var file = File.ReadAllBytes(path);
            var known = ValueOf(file, Encoding.ASCII.GetBytes(exportedName));
            var found = ValueOf(file, Encoding.ASCII.GetBytes(wanted));
            return known == 0 || found == 0 ? 0 : exported - (nint)known + (nint)found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    // The symbol's value (its offset from the load address) in the file's full symbol table, 0 when absent.
    private static long ValueOf(byte[] file, byte[] name)
    {
        var data = file.AsSpan();
        // 64-bit little-endian objects only: the libraries we ship.
        if (!data[..4].SequenceEqual("\u007fELF"u8) || data[4] != 2 || data[5] != 1) return 0;
        var sections = (int)BinaryPrimitives.ReadInt64LittleEndian(data[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3C..]);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = data[(sections + (i * sectionSize))..];
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableSection) continue;
            var offset = (int)BinaryPrimitives.ReadInt64LittleEndian(header[0x18..]);
            var size = (int)BinaryPrimitives.ReadInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var strings = (int)BinaryPrimitives.ReadInt64LittleEndian(data[(sections + (link * sectionSize) + 0x18)..]);
            for (var s = offset; s + SymbolSize <= offset + size; s += SymbolSize)
            {
                var text = data[(strings + BinaryPrimitives.ReadInt32LittleEndian(data[s..]))..];
                var end = text.IndexOf((byte)0);
                if (end >= 0 && text[..end].SequenceEqual(name)) return BinaryPrimitives.ReadInt64LittleEndian(data[(s + 8)..]);
            }
        }
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc.so.6", EntryPoint = "dladdr")]
    private static partial int DlAddr(nint address, out DlInfo info);
}

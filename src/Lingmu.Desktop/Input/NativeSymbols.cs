/*
 * Finds the addresses of functions inside a library that is already loaded into this process.
 * Resolve asks dladdr which file holds an anchor address and where that file is mapped, then
 * ReadSymbols scans the file's bytes for function values. An address is the mapping base plus such
 * a value; the anchor, whose address is already known, proves that sum before another name is
 * used. The caller gets every requested name or null, never a partial set.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Lingmu.Desktop.Input;

/// <summary>
/// Finds functions that a loaded ELF shared library carries but does not export, by reading its
/// symbol table from disk. Only trusted when an exported anchor symbol lands where the loader put it.
/// </summary>
internal static class NativeSymbols
{
    /// <summary>
    /// Matches the C Dl_info struct: four pointers in this order, which dladdr fills in.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, out DlInfo info);

    /// <summary>
    /// Addresses of <paramref name="names"/> in the library that exports <paramref name="anchor"/> at
    /// <paramref name="anchorAddress"/>, or null when anything does not add up.
    /// </summary>
    public static Dictionary<string, nint>? Resolve(nint anchorAddress, string anchor, params string[] names)
    {
        // The import binds on its first call, so returning here keeps other systems from looking
        // for libc.
        if (!OperatingSystem.IsLinux() || anchorAddress == 0)
            return null;
        // Unlike most libc calls, dladdr returns zero on failure.
        if (DlAddr(anchorAddress, out var info) == 0 || info.FileName == 0)
            return null;
        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return null;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal) { anchor };
        // A read failure throws from here rather than giving null, so callers must handle IO and
        // access exceptions.
        var values = ReadSymbols(File.ReadAllBytes(path), wanted);
        // With base 0x7f0000000000 and anchor value 0x1000, the anchor must sit at 0x7f0000001000;
        // a mismatch means the file does not describe the loaded image.
        if (values is null || !values.TryGetValue(anchor, out var anchorValue) || info.FileBase + (nint)anchorValue != anchorAddress)
            return null;
        var result = new Dictionary<string, nint>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            // A zero value marks a symbol without a definition here, and adding it to the base
            // would give a bogus function pointer.
            if (!values.TryGetValue(name, out var v) || v == 0)
                return null;
            result[name] = info.FileBase + (nint)v;
        }
        return result;
    }

    /// <summary>Values of the wanted function symbols from the .symtab of a 64-bit little-endian ELF image.</summary>
    internal static Dictionary<string, ulong>? ReadSymbols(ReadOnlySpan<byte> elf, HashSet<string> wanted)
    {
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return null;
        var shoff = (long)BitConverter.ToUInt64(elf[0x28..]);
        var shentsize = BitConverter.ToUInt16(elf[0x3A..]);
        var shnum = BitConverter.ToUInt16(elf[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > elf.Length)
            return null;
        for (var i = 0; i < shnum; i++)
        {
            var sh = elf.Slice((int)(shoff + (long)i * shentsize), shentsize);
            if (BitConverter.ToUInt32(sh[4..]) != 2) // SHT_SYMTAB
                continue;
            var offset = (long)BitConverter.ToUInt64(sh[0x18..]);
            var size = (long)BitConverter.ToUInt64(sh[0x20..]);
            var link = BitConverter.ToUInt32(sh[0x28..]);
            var entsize = (long)BitConverter.ToUInt64(sh[0x38..]);
            // The link is the index of the section holding the names; 24 bytes is the size of a
            // 64-bit symbol entry.
            if (link >= shnum || entsize < 24 || offset < 0 || offset + size > elf.Length)
                return null;
            var strh = elf.Slice((int)(shoff + link * shentsize), shentsize);
            var stroff = (long)BitConverter.ToUInt64(strh[0x18..]);
            var strsize = (long)BitConverter.ToUInt64(strh[0x20..]);
            if (stroff < 0 || stroff + strsize > elf.Length)
                return null;
            var strings = elf.Slice((int)stroff, (int)strsize);
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            // A partial last entry is skipped: with size 50 and entries of 24, reads start at 0
            // and 24 only.
            for (long at = offset; at + entsize <= offset + size; at += entsize)
            {
                var sym = elf.Slice((int)at, (int)entsize);
                // The low four bits hold the type and the high bits the binding, so local
                // functions pass too.
                if ((sym[4] & 0xf) != 2) // STT_FUNC
                    continue;
                // Name offset zero means the symbol has no name.
                var nameAt = (int)BitConverter.ToUInt32(sym);
                if (nameAt <= 0 || nameAt >= strings.Length)
                    continue;
                var end = strings[nameAt..].IndexOf((byte)0);
                if (end <= 0)
                    continue;
                var name = Encoding.ASCII.GetString(strings.Slice(nameAt, end));
                if (wanted.Contains(name))
                    found[name] = BitConverter.ToUInt64(sym[8..]);
            }
            // Names not found are simply absent; Resolve checks for them.
            return found;
        }
        // A stripped library has no such table and ends here.
        return null;
    }
}

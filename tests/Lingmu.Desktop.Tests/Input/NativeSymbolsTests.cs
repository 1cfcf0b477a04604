/*
 * Reads symbols from the Linux window library in the build output and from damaged copies of it.
 * The intact file must give a non-zero value for each wanted name, while damaged bytes must give
 * null or an empty result without an exception. Each word in Damaged selects one helper or slice
 * that builds the bytes for a theory case.
 */
using Lingmu.Desktop.Input;

namespace Lingmu.Desktop.Tests.Input;

public sealed class NativeSymbolsTests
{
    private static readonly string Raylib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    private static HashSet<string> Wanted => ["InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext"];

    [Fact]
    public void The_window_library_carries_the_button_hook_and_its_anchor()
    {
        Assert.True(File.Exists(Raylib), "no Linux window library in the build output");
        var symbols = NativeSymbols.ReadSymbols(File.ReadAllBytes(Raylib), Wanted);

        Assert.NotNull(symbols);
        // Both sides are sorted because a set has no promised order.
        Assert.Equal(Wanted.Order(), symbols.Keys.Order());
        Assert.All(symbols.Values, v => Assert.NotEqual(0UL, v));
    }

    public static TheoryData<string> Damaged => ["empty", "noise", "truncated", "sections past the end", "symbols past the end"];

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_library_yields_nothing_and_never_throws(string damage)
    {
        // Without the library the cases still run, on 4096 zero bytes.
        var real = File.Exists(Raylib) ? File.ReadAllBytes(Raylib) : new byte[4096];
        var bytes = damage switch
        {
            "empty" => [],
            "noise" => Noise(4096),
            "truncated" => real[..Math.Min(200, real.Length)],
            "sections past the end" => WithSectionTableAt(real, real.Length - 10),
            _ => WithSymbolTablesCut(real),
        };
        var symbols = NativeSymbols.ReadSymbols(bytes, Wanted);
        Assert.True(symbols is null || symbols.Count == 0);
    }

    private static byte[] Noise(int n)
    {
        var b = new byte[n];
        new Random(5).NextBytes(b);
        // The ELF magic plus the 64-bit and little-endian marks make the noise look like a library
        // at its start, so a check of these bytes alone would not turn it away.
        b[0] = 0x7f; b[1] = (byte)'E'; b[2] = (byte)'L'; b[3] = (byte)'F'; b[4] = 2; b[5] = 1;
        return b;
    }

    private static byte[] WithSectionTableAt(byte[] real, long offset)
    {
        // Offset 0x28 of a 64-bit ELF header holds the position of the section table. Set 10 bytes
        // before the end, it leaves no room for even one 64-byte section header.
        var b = (byte[])real.Clone();
        if (b.Length >= 64)
            BitConverter.TryWriteBytes(b.AsSpan(0x28), offset);
        return b;
    }

    /// <summary>Keeps the section headers but drops the bytes the symbol table points at.</summary>
    private static byte[] WithSymbolTablesCut(byte[] real)
    {
        if (real.Length < 64)
            return real;
        var shoff = (int)BitConverter.ToUInt64(real, 0x28);
        // Entry size times entry count gives the table's length. The table is put behind a copy
        // cut at 1 MiB and the header is pointed at it, so it stays readable while offsets inside
        // it can lie past the data.
        var size = BitConverter.ToUInt16(real, 0x3A) * BitConverter.ToUInt16(real, 0x3C);
        var b = new byte[Math.Min(real.Length, 0x100000) + size];
        Array.Copy(real, b, Math.Min(real.Length, 0x100000));
        Array.Copy(real, shoff, b, b.Length - size, size);
        BitConverter.TryWriteBytes(b.AsSpan(0x28), (long)(b.Length - size));
        return b;
    }
}

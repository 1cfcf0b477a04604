/*
 * Lays out one clip as a 44-byte header followed by its samples, all little-endian; size the
 * buffer with SizeOf first, because Write throws when the span is too short.
 */
using System.Buffers.Binary;

namespace Lingmu.Desktop.Sound;

/// <summary>A RIFF/WAVE image of 16-bit mono samples, the form the music streamer reads from memory.</summary>
public static class WavFile
{
    public const int HeaderSize = 44;

    public static int SizeOf(PcmClip clip) => HeaderSize + clip.Samples.Length * 2;

    public static void Write(PcmClip clip, Span<byte> into)
    {
        var data = clip.Samples.Length * 2;
        "RIFF"u8.CopyTo(into);
        // The RIFF size leaves out its own first 8 bytes, so it is 44 - 8 + data: 100 samples give
        // 236.
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(into[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(into[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(into[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(into[24..], clip.SampleRate);
        // Bytes per second, at 2 bytes for each mono sample: 44100 Hz gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(into[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[34..], 16);
        "data"u8.CopyTo(into[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[40..], data);
        var body = into[HeaderSize..];
        for (var i = 0; i < clip.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], clip.Samples[i]);
    }
}

/*
 * Converts between WAV bytes and interleaved 16-bit samples. TryParse walks the file's chunks from
 * byte 12, takes the sample layout from the format chunk, and returns at the first data chunk once
 * Decode has turned its bytes into shorts; other chunks are stepped over. Write goes the other way
 * with a fixed 44-byte header followed by the samples, and Encode runs it into memory. Nothing is
 * kept between calls, and numbers are read and written little-endian whatever the machine.
 */
using System.Buffers.Binary;

namespace BrickHaul.Platform;

/// <summary>Reads and writes PCM WAV files: 8- or 16-bit, mono or stereo.</summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>The samples of a WAV file, interleaved 16-bit.</summary>
    public readonly record struct Pcm(short[] Samples, int SampleRate, int Channels);

    /// <summary>Parses a whole WAV file; on failure returns false with a reason a content author can act on.</summary>
    public static bool TryParse(ReadOnlySpan<byte> file, out Pcm pcm, out string error)
    {
        pcm = default;
        // The length test comes first so that the slices below it cannot run past a short file.
        // Bytes 4 to 7, the declared RIFF size, are not checked.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "it is not a WAV file (no RIFF/WAVE header)";
            return false;
        }

        int channels = 0, sampleRate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        // A chunk header takes 8 bytes, so fewer than 8 left over at the end are ignored.
        while (pos + 8 <= file.Length)
        {
            ReadOnlySpan<byte> id = file.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below lie in the first 16 bytes of the body, so both the
                // declared size and the real file must cover them.
                if (size < 16 || body + 16 > file.Length)
                {
                    error = "its format chunk is too short";
                    return false;
                }
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2));
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14, 2));
                // An extensible header keeps the real format code at byte 24 of the chunk body.
                // When the chunk is too short to hold it, the format stays 0xFFFE and is rejected
                // below as not PCM.
                if (format == FormatExtensible && size >= 40 && body + 26 <= file.Length)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 24, 2));
                }
                if (format != FormatPcm)
                {
                    error = $"it is compressed (format {format}); only uncompressed PCM is supported";
                    return false;
                }
                if (bits != 8 && bits != 16)
                {
                    error = $"it uses {bits}-bit samples; only 8- and 16-bit PCM is supported";
                    return false;
                }
                if (channels is < 1 or > 2)
                {
                    error = $"it has {channels} channels; only mono and stereo are supported";
                    return false;
                }
                // The rate is read as signed, so a stored value above int.MaxValue turns negative
                // and fails here too.
                if (sampleRate is < 1000 or > 192000)
                {
                    error = $"its sample rate of {sampleRate} Hz is out of range";
                    return false;
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    error = "its sample data comes before its format chunk";
                    return false;
                }
                // Adding as long keeps a huge declared size from wrapping round. Once past this
                // test the size is at most file.Length, which makes the cast to int below
                // lossless.
                if (body + (long)size > file.Length)
                {
                    error = "it ends before its sample data does (truncated)";
                    return false;
                }
                pcm = new Pcm(Decode(file.Slice(body, (int)size), bits, channels), sampleRate, channels);
                // Decode drops an incomplete frame, so a chunk of one byte in 16-bit mono ends
                // here just as an empty one does.
                if (pcm.Samples.Length == 0)
                {
                    error = "it has no sample data";
                    return false;
                }
                error = "";
                return true;
            }
            // Chunks are padded to an even length that their size field leaves out: a size of 5
            // moves on by 6 bytes.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        error = haveFormat ? "it has no sample data" : "it has no format chunk";
        return false;
    }

    /// <summary>Writes 16-bit PCM samples (interleaved when stereo) as a WAV file.</summary>
    public static void Write(Stream stream, ReadOnlySpan<short> samples, int sampleRate, int channels = 1)
    {
        int dataBytes = samples.Length * 2;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36 header bytes, plus the
        // samples.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], sampleRate);
        // Bytes per second, then below it bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        stream.Write(header);
        Span<byte> buffer = stackalloc byte[4096];
        for (int i = 0; i < samples.Length;)
        {
            // The buffer holds 2048 samples, so 5000 samples go out as 2048, 2048 and 904. The
            // stream is left open for the caller.
            int n = Math.Min(buffer.Length / 2, samples.Length - i);
            for (int k = 0; k < n; k++) BinaryPrimitives.WriteInt16LittleEndian(buffer[(k * 2)..], samples[i + k]);
            stream.Write(buffer[..(n * 2)]);
            i += n;
        }
    }

    /// <summary>The bytes of a WAV file holding these samples.</summary>
    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate, int channels = 1)
    {
        using var ms = new MemoryStream(44 + samples.Length * 2);
        Write(ms, samples, sampleRate, channels);
        return ms.ToArray();
    }

    private static short[] Decode(ReadOnlySpan<byte> data, int bits, int channels)
    {
        int frameBytes = bits / 8 * channels;
        // Whole frames only, so stereo samples stay paired: 10 bytes of 16-bit stereo at 4 bytes a
        // frame give 2 frames, 4 samples, and the last 2 bytes are dropped.
        int frames = data.Length / frameBytes;
        var samples = new short[frames * channels];
        if (bits == 16)
        {
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2));
        }
        else
        {
            // 8-bit WAV samples are unsigned with silence at 128, so 0 becomes -32768, 128 becomes
            // 0 and 255 becomes 32512.
            for (int i = 0; i < samples.Length; i++) samples[i] = (short)((data[i] - 128) << 8);
        }
        return samples;
    }
}

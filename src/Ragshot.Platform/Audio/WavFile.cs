/*
 * Converts between SoundClip and the bytes of a 16-bit PCM WAV. Encode builds a fixed 44-byte
 * header followed by the samples, and Write passes that array to OutputFile. Decode instead walks
 * the chunks in whatever order they come, skips unknown ones, and returns at the first data chunk.
 * No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Ragshot.Platform;

/// <summary>16-bit PCM WAV files: writing clips out (sound export) and reading them back.</summary>
public static class WavFile
{
    /// <summary>Writes the clip as 16-bit PCM, atomically over a file (a half-written file never replaces a good one).</summary>
    public static void Write(string path, SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        OutputFile.Write(path, Encode(clip));
    }

    public static byte[] Encode(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples;
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte header: 1000 samples give 2000 data bytes, a
        // 2044-byte array and 2036 here.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Full scale maps to ±32767, so -32768 is never written. Decode divides by 32768, so
            // 1.0 comes back as about 0.99997.
            var v = (int)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * i)..], (short)v);
        }
        return bytes;
    }

    /// <summary>Reads a 16-bit PCM WAV (mono or stereo); throws InvalidDataException for anything else.</summary>
    public static SoundClip Decode(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(pos + 4)..]);
            // Subtracting from the length, rather than adding size to pos, keeps a huge size from
            // overflowing past the check.
            if (size < 0 || size > bytes.Length - pos - 8) throw new InvalidDataException("WAV chunk runs past the end");
            var body = bytes.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || BinaryPrimitives.ReadInt16LittleEndian(body) != 1) throw new InvalidDataException("only PCM WAV files");
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // bits stays 0 until a fmt chunk is read, so data that comes before fmt is
                // rejected here too.
                if (bits != 16 || channels is not (1 or 2)) throw new InvalidDataException("only 16-bit mono or stereo");
                // Drops a trailing partial frame: 7 bytes of stereo give 3 samples, cut to 2.
                var samples = new float[size / 2 / channels * channels];
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / 32768f;
                // The constructor checks the sample rate; its argument errors become
                // InvalidDataException, so callers handle one type for bad files.
                try { return new SoundClip(name, samples, rate, channels); }
                catch (ArgumentException e) { throw new InvalidDataException(e.Message, e); }
            }
            // Chunks are padded to even length: a size of 5 advances 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("WAV file has no data");
    }
}

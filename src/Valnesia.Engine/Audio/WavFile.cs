/*
 * Turns a clip's samples into a WAVE stream and parses such bytes back into a rate and floats.
 * Write sends a fixed 44-byte header, then the samples in bounded blocks, leaving the stream open.
 * Read walks the chunks in file order, so the format must come before the data, and returns at the
 * first data chunk. Neither method keeps state between calls.
 */
using System.Buffers.Binary;

namespace Valnesia.Engine.Audio;

/// <summary>A clip written as a RIFF/WAVE file: mono, 16-bit PCM, at the clip's rate.</summary>
public static class WavFile
{
    public static void Write(Stream output, AudioClip clip)
    {
        var pcm = clip.Pcm;
        int dataBytes = pcm.Length * sizeof(short);
        Span<byte> head = stackalloc byte[44];
        "RIFF"u8.CopyTo(head);
        // The RIFF size leaves out its own 8 bytes of id and length: 44 - 8 = 36, so 100 samples
        // give 36 + 200 = 236.
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(head[8..]);
        "fmt "u8.CopyTo(head[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(head[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(head[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(head[22..], 1); // one channel
        BinaryPrimitives.WriteInt32LittleEndian(head[24..], clip.SampleRate);
        // Bytes per second: one channel of two-byte samples, so a rate of 22050 gives 44100.
        BinaryPrimitives.WriteInt32LittleEndian(head[28..], clip.SampleRate * sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(head[32..], sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(head[34..], 16);
        "data"u8.CopyTo(head[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(head[40..], dataBytes);
        output.Write(head);

        // One buffer of at most 64 KiB serves every block, 32768 samples at a time; an empty clip
        // writes only the header.
        var bytes = new byte[Math.Min(dataBytes, 64 * 1024)];
        for (int at = 0; at < pcm.Length;)
        {
            int count = Math.Min(pcm.Length - at, bytes.Length / sizeof(short));
            for (int i = 0; i < count; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), pcm[at + i]);
            output.Write(bytes, 0, count * sizeof(short));
            at += count;
        }
    }

    /// <summary>Reads back a file <see cref="Write"/> made: its rate and its samples in −1..1.</summary>
    /// <exception cref="InvalidDataException">the file is no mono 16-bit PCM WAVE file.</exception>
    public static (int SampleRate, float[] Samples) Read(byte[] file)
    {
        var span = file.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int rate = 0;
        for (int at = 12; at + 8 <= span.Length;)
        {
            var id = span.Slice(at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 4)..]);
            // A chunk that claims more bytes than remain is cut at the end of the file, so a
            // truncated recording still yields the samples it has.
            var body = span.Slice(at + 8, Math.Min(size, span.Length - at - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(body) != 1 || BinaryPrimitives.ReadInt16LittleEndian(body[2..]) != 1
                    || BinaryPrimitives.ReadInt16LittleEndian(body[14..]) != 16)
                    throw new InvalidDataException("not mono 16-bit PCM");
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A rate of zero doubles as the sign that no format chunk has been read yet.
                if (rate == 0) throw new InvalidDataException("the data comes before its format");
                var samples = new float[body.Length / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / (float)short.MaxValue;
                return (rate, samples);
            }
            // Chunks start on even offsets, so an odd size is followed by a pad byte: size 5
            // advances 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}

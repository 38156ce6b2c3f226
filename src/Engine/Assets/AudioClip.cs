/*
 * Holds the raw sample bytes of a sound with their format, and fills them from a WAV file.
 * ParseWav checks the RIFF header, walks the chunks, gathers the format and the samples in
 * whichever order they come, and only then calls the constructor. Samples and Length are computed
 * from the byte array on each read, so both drop to zero once OnUnload has swapped it for an empty
 * one.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>A sound: the PCM samples of a WAV file and their format.</summary>
public sealed class AudioClip : Asset
{
    private byte[] _data;

    public AudioClip(string name, int channels, int frequency, int bitsPerSample, byte[] pcmData)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        BitsPerSample = bitsPerSample;
        // The array is kept, not copied, so a caller that goes on writing to it changes the clip.
        _data = pcmData;
    }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    public int BitsPerSample { get; }

    /// <summary>The interleaved samples, as stored in the file's "data" chunk.</summary>
    public byte[] Data => _data;

    /// <summary>Number of sample frames.</summary>
    public int Samples => _data.Length / Math.Max(1, Channels * BitsPerSample / 8);

    /// <summary>Duration in seconds.</summary>
    public float Length => Frequency == 0 ? 0 : (float)Samples / Frequency;

    /// <summary>Reads a RIFF WAVE file with integer or float PCM samples.</summary>
    public static AudioClip ParseWav(string name, byte[] wav)
    {
        var span = wav.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"audio clip {name}: not a RIFF WAVE file");
        }

        int? channels = null, frequency = null, bits = null;
        byte[]? data = null;
        var offset = 12;
        while (offset + 8 <= span.Length)
        {
            var id = span.Slice(offset, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(offset + 4, 4));
            var body = offset + 8;
            if (size < 0 || body + size > span.Length)
            {
                throw new InvalidDataException($"audio clip {name}: chunk at byte {offset} runs past the end of the file");
            }

            // A format chunk under 16 bytes matches neither branch and is skipped like an unknown
            // one, so the check after the loop rejects the file. The bit depth read below ends at
            // byte 16 of the body.
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                var format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                if (format is not (1 or 3 or 0xFFFE))
                {
                    throw new InvalidDataException($"audio clip {name}: sample format {format} is not PCM");
                }

                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                frequency = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = span.Slice(body, size).ToArray();
            }

            // Chunks are padded to an even length and the pad byte is not counted in size: a
            // 5-byte body at 44 puts the next chunk at 50.
            offset = body + size + (size & 1);
        }

        // A frequency of zero passes this check; Length then reports 0.
        if (channels is null or 0 || frequency is null || bits is null or 0 || data is null)
        {
            throw new InvalidDataException($"audio clip {name}: the \"fmt \" or \"data\" chunk is missing");
        }

        return new AudioClip(name, channels.Value, frequency.Value, bits.Value, data);
    }

    protected override void OnUnload() => _data = [];
}

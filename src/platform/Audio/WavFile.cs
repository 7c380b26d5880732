/*
 * Converts between audio clips and the bytes of a WAVE file. ToBytes lays out a fixed 44-byte
 * header followed by the samples, and Write stores the result on disk. FromBytes walks the chunks
 * in file order, remembers the fields of the format chunk and returns at the first data chunk, so
 * the format has to come before the data. Chunks with other names are stepped over.
 */
using System.Buffers.Binary;

namespace Platform.Audio;

/// <summary>Reads and writes RIFF WAVE files: 16-bit PCM on writing; 16-bit PCM or 32-bit float on reading.</summary>
public static class WavFile
{
    /// <summary>The clip as the bytes of a 16-bit WAVE file (its samples are made if needed).</summary>
    public static byte[] ToBytes(AudioClip clip)
    {
        var pcm = clip.Pcm;
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size does not count its own tag and size field, hence 44 - 8 = 36 bytes of
        // header plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.frequency);
        // Bytes per second: 44100 Hz in stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.frequency * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], pcm[i]);
        return bytes;
    }

    public static void Write(string path, AudioClip clip) => File.WriteAllBytes(path, ToBytes(clip));

    /// <summary>A clip from the bytes of a WAVE file; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AudioClip FromBytes(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        int at = 12;
        // A chunk header takes eight bytes; a shorter tail ends the walk, which then fails for
        // want of a data chunk.
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 4)..]);
            if (size < 0 || at + 8 + size > bytes.Length) throw new InvalidDataException("a chunk runs past the end of the file");
            var body = bytes.Slice(at + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("the format chunk is too short");
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The count is still 0 if no format chunk has come yet, so misplaced data is
                // refused here, before the divisions by channels below.
                if (channels is not (1 or 2)) throw new InvalidDataException($"{channels} channels; only mono and stereo are read");
                if (format == 1 && bits == 16)
                {
                    // Integer division drops an incomplete last frame: 10 bytes of stereo hold 5
                    // samples, and 5 / 2 * 2 keeps 4.
                    var pcm = new short[size / 2 / channels * channels];
                    for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
                    return AudioClip.Create(name, pcm, channels, rate);
                }
                if (format == 3 && bits == 32)
                {
                    var samples = new float[size / 4 / channels * channels];
                    for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(body[(4 * i)..]);
                    return AudioClip.Create(name, samples, channels, rate);
                }
                throw new InvalidDataException($"sample format {format} with {bits} bits is not read (16-bit PCM or 32-bit float)");
            }
            // Chunks start at even offsets, and the padding byte is not part of the size: a 5-byte
            // chunk advances by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}

/*
 * Makes the inputs that resource tests load: image and sound bytes in memory, and bundle files on
 * disk. The byte makers need no files, and their results can be passed to Bundle as sources.
 * Bundle goes through a temporary folder because the writer takes file paths, and TextBundle is
 * the short form for a single text. Both return the bundle path they were given, so a call can be
 * used directly as an argument.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Engine;

using Tests.Shared;
using System.Globalization;

namespace Resources.Tests.Support;

/// <summary>Small source files and bundles made on the spot.</summary>
public static class TestFiles
{
    /// <summary>A 16x8 JPEG: left half red, right half blue.</summary>
    public static readonly byte[] RedBlueJpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAIABADASIAAhEBAxEB/8QAHwAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAtRAAAgEDAwIEAwUFBAQAAAF9AQIDAAQRBRIhMUEGE1FhByJxFDKBkaEII0KxwRVS0fAkM2JyggkKFhcYGRolJicoKSo0NTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqDhIWGh4iJipKTlJWWl5iZmqKjpKWmp6ipqrKztLW2t7i5usLDxMXGx8jJytLT1NXW19jZ2uHi4+Tl5ufo6erx8vP09fb3+Pn6/8QAHwEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoL/8QAtREAAgECBAQDBAcFBAQAAQJ3AAECAxEEBSExBhJBUQdhcRMiMoEIFEKRobHBCSMzUvAVYnLRChYkNOEl8RcYGRomJygpKjU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6goOEhYaHiImKkpOUlZaXmJmaoqOkpaanqKmqsrO0tba3uLm6wsPExcbHyMnK0tPU1dbX2Nna4uPk5ebn6Onq8vP09fb3+Pn6/9oADAMBAAIRAxEAPwD5br5zoor9++gz/wA1B/3Kf+7J/UH0x/8AmR/9zP8A7rn/2Q==");

    /// <summary>An RGBA PNG whose pixel (x, y) is given by <paramref name="pixel"/>.</summary>
    public static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel) => TestPng.Encode(width, height, pixel);

    /// <summary>A mono 16-bit PCM WAV of <paramref name="frames"/> silent sample frames.</summary>
    public static byte[] Wav(int frequency, int frames)
    {
        // One channel of 16-bit samples takes two bytes a frame: 100 frames give 200 data bytes
        // and a 244-byte file. The samples are never written, since a new array is all zeros,
        // which is silence.
        var data = frames * 2;
        var wav = new byte[44 + data];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out its own eight-byte chunk header, hence 36 and not 44: 236 for
        // 100 frames.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), frequency);
        // Bytes per second, which must agree with the rate and the two-byte frame: 8000 Hz gives
        // 16000.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), frequency * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), data);
        return wav;
    }

    /// <summary>Writes the source files into a folder of their own and packs them into one bundle.</summary>
    public static string Bundle(string bundlePath, params (string FileName, byte[] Bytes)[] sources)
    {
        var writer = new AssetBundleWriter();
        var sourceDir = TestFolders.Create("bundle-sources-");
        try
        {
            foreach (var (fileName, bytes) in sources)
            {
                // File names must be plain and distinct: a subfolder is not created here, and a
                // repeated name overwrites the earlier file.
                var path = Path.Combine(sourceDir, fileName);
                File.WriteAllBytes(path, bytes);
                writer.AddSourceFile(path);
            }

            writer.Write(bundlePath);
        }
        finally
        {
            // Runs after Write has returned, or when any step throws, so the sources exist for as
            // long as the writer may need them.
            Directory.Delete(sourceDir, recursive: true);
        }

        return bundlePath;
    }

    /// <summary>A bundle holding one text asset, named after the file.</summary>
    public static string TextBundle(string bundlePath, string resourceName = "Hello", string text = "hello") =>
        Bundle(bundlePath, (resourceName + ".txt", Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// The checksum as an unsigned decimal, not hex: the ASCII bytes of "123456789" give
    /// "3421780262", and an empty array gives "0".
    /// </summary>
    public static string Crc32Text(byte[] bytes) => Crc32.HashToUInt32(bytes).ToString(CultureInfo.InvariantCulture);

}

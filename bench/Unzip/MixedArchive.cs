using System.IO.Compression;
using System.Text;

namespace UnzipBench;

/// <summary>Benchmark archives: a ~200 MiB archive of compressible and incompressible files (or a share of it), and one huge entry.</summary>
public static class MixedArchive
{
    private const int MiB = 1024 * 1024;

    private static readonly string[] WORDS = ["patch", "bundle", "asset", "version", "launcher", "texture", "mesh", "config", "player", "module", "0.1.7", "{", "}", "\"name\":", "\n"];

    /// <summary>Writes the files under <paramref name="sourceFolder"/> and archives them with Info-ZIP at its default level.</summary>
    /// <param name="share">How much of the full mix (~280 MiB unpacked) to write; every kind of file is scaled alike.</param>
    /// <param name="seed">Makes the content; archives of another seed hold the same names with other bytes.</param>
    public static void Write(string archive, string sourceFolder, double share = 1, int seed = 20240315)
    {
        var random = new Random(seed);
        int Count(int full) => (int)Math.Round(full * share);
        if (Directory.Exists(sourceFolder))
            Directory.Delete(sourceFolder, true);
        // Large files: 80 MiB text-like, 140 MiB random (as compressed textures and bundles are).
        for (var i = 0; i < Count(80); i++)
            WriteFile(sourceFolder, $"bundles/text{i:D3}.json", Text(random, MiB));
        for (var i = 0; i < Count(140); i++)
            WriteFile(sourceFolder, $"bundles/data{i:D3}.bin", Random(random, MiB));
        // Middle-sized and many small files, as a patch of scripts and configuration carries: ~60 MiB.
        for (var i = 0; i < Count(400); i++)
            WriteFile(sourceFolder, $"assets/{i % 20:D2}/mid{i:D3}.dat", i % 2 == 0 ? Text(random, 128 * 1024) : Random(random, 128 * 1024));
        for (var i = 0; i < Count(4000); i++)
            WriteFile(sourceFolder, $"scripts/{i % 50:D2}/small{i:D4}.lua", i % 4 == 0 ? Random(random, 2500) : Text(random, 2500));

        Program.Run("zip", $"-q -r {archive} bundles assets scripts", sourceFolder);
        Directory.Delete(sourceFolder, true);
    }

    /// <summary>One entry of <paramref name="length"/> compressible bytes, deflated.</summary>
    public static void WriteSingleEntry(string archive, string name, long length)
    {
        using var file = File.Create(archive);
        WriteSingleEntry(file, name, length);
    }

    public static byte[] SingleEntryInMemory(string name, long length)
    {
        var buffer = new MemoryStream();
        WriteSingleEntry(buffer, name, length);
        return buffer.ToArray();
    }

    private static void WriteSingleEntry(Stream output, string name, long length)
    {
        var random = new Random(7);
        var block = Text(random, 4 * MiB);
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        using var stream = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
        for (long written = 0; written < length; written += block.Length)
        {
            block[random.Next(block.Length)] ^= 1;
            stream.Write(block, 0, (int)Math.Min(block.Length, length - written));
        }
    }

    public static (int Files, long Bytes) Measure(string archive)
    {
        using var zip = ZipFile.OpenRead(archive);
        var files = zip.Entries.Where(e => !e.FullName.EndsWith('/')).ToList();
        return (files.Count, files.Sum(e => e.Length));
    }

    private static void WriteFile(string folder, string name, byte[] content)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    private static byte[] Text(Random random, int length)
    {
        var text = new StringBuilder(length + 16);
        while (text.Length < length)
            text.Append(WORDS[random.Next(WORDS.Length)]).Append(random.Next(1000)).Append(' ');
        return Encoding.ASCII.GetBytes(text.ToString(0, length));
    }

    private static byte[] Random(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}

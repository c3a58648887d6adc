using System.IO.Compression;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Vela.ZipLib.Tests;

public enum ZipWriter
{
    SharpZipLib,
    SystemIO,
    InfoZip,
    /// <summary>Info-ZIP writing to a pipe: sizes and CRCs follow each entry's data in a descriptor.</summary>
    InfoZipStreamed,
}

/// <summary>Real archives made by different writers, for the reader to be checked against.</summary>
public static class Archives
{
    /// <summary>Files of the sample archive: compressible text, incompressible bytes, an empty file, a nested file.</summary>
    public static readonly IReadOnlyDictionary<string, byte[]> SampleFiles = new Dictionary<string, byte[]>
    {
        ["readme.txt"] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("The launcher unpacks patches. ", 400))),
        ["bin/noise.bin"] = Noise(4096, seed: 7),
        ["bin/empty.dat"] = [],
        ["docs/guide.md"] = Encoding.UTF8.GetBytes("# Guide\nsmall text\n"),
    };

    public static readonly string[] SampleDirectories = ["bin/", "docs/"];

    /// <summary>The writers that run in-process, each with stored and deflated entries, with and without directory entries.</summary>
    public static TheoryData<ZipWriter, bool, bool> ManagedWriters() => Rows(ZipWriter.SharpZipLib, ZipWriter.SystemIO);

    /// <summary>Info-ZIP writing to a file and to a pipe, in the same variations.</summary>
    public static TheoryData<ZipWriter, bool, bool> InfoZipWriters() => Rows(ZipWriter.InfoZip, ZipWriter.InfoZipStreamed);

    private static TheoryData<ZipWriter, bool, bool> Rows(params ZipWriter[] writers)
    {
        var rows = new TheoryData<ZipWriter, bool, bool>();
        foreach (var writer in writers)
            foreach (var stored in new[] { true, false })
                foreach (var explicitDirectories in new[] { true, false })
                    rows.Add(writer, stored, explicitDirectories);
        return rows;
    }

    public static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Writes the sample archive with <paramref name="writer"/> to <paramref name="path"/>.</summary>
    public static void WriteSample(ZipWriter writer, string path, bool stored, bool explicitDirectories)
    {
        switch (writer)
        {
            case ZipWriter.SharpZipLib:
                using (var file = File.Create(path))
                    WriteWithSharpZipLib(file, SampleEntries(explicitDirectories), stored);
                break;
            case ZipWriter.SystemIO:
                using (var file = File.Create(path))
                    WriteWithSystemIO(file, SampleEntries(explicitDirectories), stored);
                break;
            default:
                WriteWithInfoZip(writer == ZipWriter.InfoZipStreamed, path, stored, explicitDirectories);
                break;
        }
    }

    /// <summary>An archive in memory holding <paramref name="entries"/> in order; a name ending in '/' is a directory.</summary>
    public static byte[] Build(params (string Name, string Content)[] entries)
    {
        using var buffer = new MemoryStream();
        WriteWithSharpZipLib(buffer, entries.Select(e => (e.Name, Encoding.UTF8.GetBytes(e.Content))), stored: false);
        return buffer.ToArray();
    }

    /// <summary>Writes entries with names exactly as given (no '\' conversion), entry by entry.</summary>
    public static void WriteWithSharpZipLib(Stream output, IEnumerable<(string Name, byte[] Content)> entries, bool stored, Action<ZipEntry>? adjust = null)
    {
        using var zip = new ZipOutputStream(output) { IsStreamOwner = false, NameTransform = null };
        foreach (var (name, content) in entries)
        {
            var entry = new ZipEntry(name) { CompressionMethod = stored ? CompressionMethod.Stored : CompressionMethod.Deflated };
            adjust?.Invoke(entry);
            zip.PutNextEntry(entry);
            zip.Write(content);
            zip.CloseEntry();
        }
    }

    private static IEnumerable<(string, byte[])> SampleEntries(bool explicitDirectories)
    {
        if (explicitDirectories)
            yield return ("bin/", []);
        yield return ("bin/noise.bin", SampleFiles["bin/noise.bin"]);
        yield return ("bin/empty.dat", SampleFiles["bin/empty.dat"]);
        yield return ("readme.txt", SampleFiles["readme.txt"]);
        if (explicitDirectories)
            yield return ("docs/", []);
        yield return ("docs/guide.md", SampleFiles["docs/guide.md"]);
    }

    /// <summary>Writes entries with sizes and CRCs in the local headers too (no descriptors, no Zip64 placeholders).</summary>
    public static void WriteWithSystemIO(Stream output, IEnumerable<(string Name, byte[] Content)> entries, bool stored)
    {
        using var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        foreach (var (name, content) in entries)
        {
            var entry = archive.CreateEntry(name, stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            using var stream = entry.Open();
            stream.Write(content);
        }
    }

    private static void WriteWithInfoZip(bool streamed, string path, bool stored, bool explicitDirectories)
    {
        var source = Directory.CreateTempSubdirectory("ziplib-src-").FullName;
        try
        {
            foreach (var (name, content) in SampleFiles)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(source, name))!);
                File.WriteAllBytes(Path.Combine(source, name), content);
            }
            var options = "-q -r -X" + (stored ? " -0" : "") + (explicitDirectories ? "" : " -D");
            if (streamed)
            {
                using var file = File.Create(path);
                InfoZip.Run(source, $"{options} - readme.txt bin docs", file);
            }
            else
            {
                InfoZip.Run(source, $"{options} {path} readme.txt bin docs");
            }
        }
        finally
        {
            Directory.Delete(source, recursive: true);
        }
    }
}

/*
 * Writes one sample tree with each supported writer and checks that ZipFile returns the same
 * names, content and sizes. The two theories differ in where their writers come from and whether
 * they may be skipped; both lead to the first AssertSampleReadsBack, which opens the archive from
 * a path, bytes and a stream and passes each handle to the second overload.
 */
namespace Vela.ZipLib.Tests;

/// <summary>Archives from other writers read back exactly as they were written.</summary>
public class WriterCompatibilityTests
{
    [Theory]
    [MemberData(nameof(Archives.ManagedWriters), MemberType = typeof(Archives))]
    public void ManagedWriterArchiveReadsBack(ZipWriter writer, bool stored, bool explicitDirectories)
        => AssertSampleReadsBack(writer, stored, explicitDirectories);

    /// <summary>
    /// These cases are skipped where the zip command is not on PATH, so a passing run there says
    /// nothing about Info-ZIP archives.
    /// </summary>
    [InfoZipTheory]
    [MemberData(nameof(Archives.InfoZipWriters), MemberType = typeof(Archives))]
    public void InfoZipArchiveReadsBack(ZipWriter writer, bool stored, bool explicitDirectories)
        => AssertSampleReadsBack(writer, stored, explicitDirectories);

    private static void AssertSampleReadsBack(ZipWriter writer, bool stored, bool explicitDirectories)
    {
        using var temp = new TempFolder();
        var path = temp.File("sample.zip");
        Archives.WriteSample(writer, path, stored, explicitDirectories);
        // Each source: deflated data is inflated from each one's raw bytes.
        foreach (var zip in new[] { new ZipFile(path), new ZipFile(File.ReadAllBytes(path)), new ZipFile(new MemoryStream(File.ReadAllBytes(path))) })
        {
            using (zip)
                AssertSampleReadsBack(zip, stored, explicitDirectories);
        }
    }

    private static void AssertSampleReadsBack(ZipFile zip, bool stored, bool explicitDirectories)
    {
        var listed = new List<ZipEntryInfo>();
        zip.ListFile("", listed.Add);

        // Directories are expected only if the writer was told to store them as entries; otherwise
        // they exist just as parts of file names.
        var expectedNames = Archives.SampleFiles.Keys.Concat(explicitDirectories ? Archives.SampleDirectories : []);
        // Both sides are sorted because the order of entries is the writer's choice.
        Assert.Equal(expectedNames.Order(), listed.Select(e => e.Name).Order());
        // Indexes must run from 0 without gaps in listing order, since ReadFile below uses them to
        // fetch content.
        Assert.Equal(Enumerable.Range(0, listed.Count).Select(i => (long)i), listed.Select(e => e.Index));
        Assert.Equal(listed.Count, zip.Count);

        foreach (var entry in listed)
        {
            Assert.Equal(entry.Name.EndsWith('/'), entry.IsDirectory);
            Assert.Equal(!entry.Name.EndsWith('/'), entry.IsFile);
            // Directories have no content in SampleFiles to compare with.
            if (entry.IsDirectory)
                continue;
            var content = Archives.SampleFiles[entry.Name];
            Assert.Equal(content, zip.ReadFile(entry.Name));
            Assert.Equal(content, zip.ReadFile((int)entry.Index));
            var exported = new MemoryStream();
            Assert.True(zip.ExportFile(entry.Name, exported));
            Assert.Equal(content, exported.ToArray());
            Assert.Equal(content.Length, entry.RawSize);
            // Size is the space taken in the archive and RawSize the content's length, so without
            // compression they are equal.
            if (stored)
                Assert.Equal(entry.RawSize, entry.Size);
            Assert.True(zip.ExistFile(entry.Name));
        }

        var readme = zip.GetFileInfo("readme.txt")!;
        // Only the readme is checked for shrinking, as deflating does not make every content
        // smaller.
        if (!stored)
            Assert.True(readme.Size < readme.RawSize, $"deflated readme takes {readme.Size} of {readme.RawSize} bytes");

        // Without entries of their own the directories are not found, even if files lie below
        // them. "DOCS/" also covers case and the trailing slash.
        Assert.Equal(explicitDirectories, zip.ExistDirectory("bin"));
        Assert.Equal(explicitDirectories, zip.ExistDirectory("DOCS/"));
        Assert.False(zip.ExistFile("bin"));
        Assert.False(zip.ExistFile("docs/"));
    }
}

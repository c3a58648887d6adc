using ICSharpCode.SharpZipLib.Zip;

namespace Vela.ZipLib;

public partial class ZipFile
{
    /// <summary>Hands the archive writer an entry's new content; the stream stays the caller's.</summary>
    private class StreamDataSource(Stream stream) : IStaticDataSource
    {
        public Stream GetSource() => stream;
    }
}

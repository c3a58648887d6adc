using System.Buffers;
using System.Globalization;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using SharpZipFile = ICSharpCode.SharpZipLib.Zip.ZipFile;

namespace Vela.ZipLib;

/// <summary>
/// One open zip archive. Every write is its own update transaction that rewrites the archive; nothing is
/// caught, so the archive's and the file system's errors reach the caller as they are raised.
/// </summary>
public partial class ZipFile : IDisposable
{
    private const int READ_CHUNK_SIZE = 1024;
    private const int EXPORT_BUFFER_SIZE = 131072;

    // Names stored without the UTF-8 flag: Chinese Windows tools write them in GBK.
    private static readonly StringCodec NAME_CODEC = StringCodec.FromEncoding(LegacyNameEncoding.Instance);

    private readonly SharpZipFile internalZipFile;

    // Entry index by name, built on the first lookup and dropped by every update: an unpack looks up each
    // of its n entries, and a scan per lookup made that n² name comparisons.
    private Dictionary<string, int>? m_IndexByName;

    /// <summary>Opens the archive at <paramref name="path"/>; creates an empty one there when it is missing and <paramref name="autoCreate"/> is set.</summary>
    public ZipFile(string path, bool autoCreate = false)
    {
        Name = path;
        internalZipFile = File.Exists(path) || !autoCreate ? new SharpZipFile(path, NAME_CODEC) : CreateArchiveFile(path);
    }

    /// <summary>Opens the archive held in <paramref name="fileBytes"/>; the array itself is never written.</summary>
    public ZipFile(byte[] fileBytes)
    {
        m_Raw = new MemoryStream(fileBytes, writable: false);
        internalZipFile = new SharpZipFile(new MemoryStream(fileBytes, writable: false), leaveOpen: false, NAME_CODEC);
    }

    /// <summary>
    /// Opens the archive in a seekable <paramref name="stream"/>, which the archive then owns. Changes are
    /// built in memory: the stream is closed at the first commit and never rewritten.
    /// </summary>
    public ZipFile(Stream stream)
    {
        internalZipFile = new SharpZipFile(stream, leaveOpen: false, NAME_CODEC);
        m_Raw = stream;
    }

    ~ZipFile()
    {
        // The finaliser also runs after a constructor that threw, when the field is still unset.
        internalZipFile?.Close();
    }

    /// <summary>The path given to the path constructor; null for an archive from bytes or a stream.</summary>
    public string? Name { get; }

    /// <summary>Number of entries; 0 once disposed.</summary>
    public long Count => internalZipFile.Count;

    public ZipEntryInfo this[int index] => View(internalZipFile[index]);

    public bool IsOpen() => internalZipFile != null;

    public void Dispose()
    {
        m_IndexByName = null;
        ReleaseRaw();
        internalZipFile.Close();
        GC.SuppressFinalize(this);
    }

    public byte[]? ReadFile(int index)
    {
        if (index == -1)
            return null;
        using var content = new MemoryStream();
        CopyEntry(internalZipFile[index], content, new byte[READ_CHUNK_SIZE]);
        return content.ToArray();
    }

    public byte[]? ReadFile(string? fileName)
    {
        var name = PathUtil.CheckAndNormalizeFileName(fileName);
        return string.IsNullOrEmpty(name) ? null : ReadFile(FindEntry(name));
    }

    /// <summary>
    /// Copies the entry's content into <paramref name="stream"/> through one fixed buffer, so an entry of
    /// any size costs the same memory. The name is only cleaned, not validated; the stream is left as it is.
    /// </summary>
    public bool ExportFile(string? fileName, Stream stream)
    {
        if (string.IsNullOrEmpty(fileName))
            return false;
        var index = FindEntry(fileName);
        if (index == -1)
            return false;
        var buffer = ArrayPool<byte>.Shared.Rent(EXPORT_BUFFER_SIZE);
        try
        {
            CopyEntry(internalZipFile[index], stream, new ArraySegment<byte>(buffer, 0, EXPORT_BUFFER_SIZE));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return true;
    }

    public void WriteFile(string? fileName, byte[] fileBytes)
    {
        using var stream = new MemoryStream(fileBytes);
        WriteFile(fileName, stream);
    }

    public void WriteFile(string? fileName, string fileContent, System.Text.Encoding encoding)
        => WriteFile(fileName, encoding.GetBytes(fileContent));

    /// <summary>Adds or replaces the entry of exactly this name (case included).</summary>
    private void WriteFile(string? fileName, Stream fileStream)
    {
        var name = PathUtil.CheckAndNormalizeFileName(fileName);
        if (string.IsNullOrEmpty(name))
            return;
        BeginUpdate();
        internalZipFile.Add(new StreamDataSource(fileStream), name);
        internalZipFile.CommitUpdate();
    }

    /// <summary>Deletes the entry of exactly this name; a name no entry has fails with the archive's error.</summary>
    public void DeleteFile(string? fileName)
    {
        var name = PathUtil.CheckAndNormalizeFileName(fileName);
        if (string.IsNullOrEmpty(name))
            return;
        BeginUpdate();
        // By entry rather than by name: the writer's delete by name first turns '?', '*' and ':' into '_',
        // and would then delete another entry or miss this one.
        internalZipFile.Delete(new ZipEntry(name.Replace('\\', '/')));
        internalZipFile.CommitUpdate();
    }

    public ZipEntryInfo? GetFileInfo(string? fileName)
    {
        var name = PathUtil.CheckAndNormalizeFileName(fileName);
        return string.IsNullOrEmpty(name) ? null : FindEntryInfo(name);
    }

    public bool ExistFile(string? name) => GetFileInfo(name)?.IsFile == true;

    /// <summary>Calls <paramref name="callbackFunc"/> for every entry at or below <paramref name="path"/>, in archive order.</summary>
    public void ListFile(string? path, Action<ZipEntryInfo> callbackFunc)
    {
        var everything = path is null or "" or "/" or ".";
        foreach (ZipEntry entry in internalZipFile)
        {
            if (everything || IsChildOrSelf(path, entry.Name))
                callbackFunc(View(entry));
        }
    }

    /// <summary>Names at or below <paramref name="path"/> whose last '.'-piece is <paramref name="format"/> (an extension without its dot).</summary>
    public string[] ListFile(string? path, string format)
    {
        var names = new List<string>();
        ListFile(path, info =>
        {
            if (info.Name.Split('.')[^1] == format)
                names.Add(info.Name);
        });
        return names.ToArray();
    }

    /// <summary>Adds every level of <paramref name="dirPath"/> as a directory entry, one transaction per level.</summary>
    public void AssureDirectory(string? dirPath)
    {
        var name = PathUtil.CheckAndNormalizePathName(dirPath);
        if (string.IsNullOrEmpty(name))
            return;
        var path = "";
        foreach (var piece in name.Split(['/', '\\'], StringSplitOptions.RemoveEmptyEntries))
        {
            path += piece;
            _AssureDirectory(path);
            path += "/";
        }
    }

    /// <summary>True only for an explicit directory entry; 'a/b.txt' alone makes no directory 'a'.</summary>
    public bool ExistDirectory(string? path) => GetPathInfo(path)?.IsDirectory == true;

    public ZipEntryInfo? GetPathInfo(string? path)
    {
        var name = PathUtil.CheckAndNormalizePathName(path);
        return string.IsNullOrEmpty(name) ? null : FindEntryInfo(name);
    }

    public void DeleteDirectory(string? path) => throw new NotSupportedException("Zip文件夹不支持删除目录操作。");

    private void _AssureDirectory(string path)
    {
        BeginUpdate();
        internalZipFile.AddDirectory(path);
        internalZipFile.CommitUpdate();
    }

    private void BeginUpdate()
    {
        m_IndexByName = null;
        ReleaseRaw();
        // An in-memory archive is otherwise rewritten in place: the caller's bytes would change, and a
        // write failing half-way would leave them broken. Build the new content aside instead.
        if (Name == null)
            internalZipFile.BeginUpdate(new MemoryArchiveStorage(FileUpdateMode.Safe));
        else
            internalZipFile.BeginUpdate();
    }

    /// <summary>Index of the entry of this name, case ignored, after dropping a root and leading '/' and reading '\' as '/'; -1 when none.</summary>
    private int FindEntry(string name)
    {
        m_IndexByName ??= IndexByName();
        return m_IndexByName.TryGetValue(ZipEntry.CleanName(name), out var index) ? index : -1;
    }

    // The reader's own lookup matches the first entry whose name is equal ignoring case, ordinally.
    private Dictionary<string, int> IndexByName()
    {
        var index = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        foreach (ZipEntry entry in internalZipFile)
            index.TryAdd(entry.Name, (int)entry.ZipFileIndex);
        return index;
    }

    private ZipEntryInfo View(ZipEntry entry) => new(entry, StoredDosTime(entry));

    private ZipEntryInfo? FindEntryInfo(string name)
    {
        var index = FindEntry(name);
        return index == -1 ? null : this[index];
    }

    /// <summary>
    /// Copies an entry's decompressed content and checks it against the size and CRC the archive records:
    /// the reader alone trusts the recorded sizes, so a damaged or forged archive would otherwise hand out
    /// cut or overlong content as if it were whole. Content past the recorded size is refused before it is
    /// written, so that a small entry inflating to gigabytes cannot fill the disk or the memory.
    /// </summary>
    private void CopyEntry(ZipEntry entry, Stream output, ArraySegment<byte> buffer)
    {
        using var input = OpenContent(entry);
        var crc = new Crc32();
        long length = 0;
        int read;
        while ((read = input.Read(buffer)) > 0)
        {
            length += read;
            if (length > entry.Size)
                throw SizeMismatch(entry, "more than " + entry.Size);
            var chunk = buffer[..read];
            crc.Update(chunk);
            output.Write(chunk);
        }
        if (length != entry.Size)
            throw SizeMismatch(entry, length.ToString(CultureInfo.InvariantCulture));
        if (crc.Value != entry.Crc)
            throw new ZipException($"Entry '{entry.Name}' does not match its recorded CRC");
    }

    private static ZipException SizeMismatch(ZipEntry entry, string held)
        => new($"Entry '{entry.Name}' holds {held} bytes, the archive records {entry.Size}");

    private static bool IsChildOrSelf(string? path, string? checkPath)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(checkPath))
            return false;
        if (path == checkPath)
            return true;
        if (checkPath.Length < path.Length || !checkPath.StartsWith(path, StringComparison.CurrentCulture))
            return false;
        if (path.EndsWith("/", StringComparison.CurrentCulture) || path.EndsWith("\\", StringComparison.CurrentCulture))
            return true;
        // The culture-aware test can match a name no longer than path (ignorable characters).
        return checkPath.Length > path.Length && checkPath[path.Length] is '/' or '\\';
    }

    private static SharpZipFile CreateArchiveFile(string path)
    {
        // A freshly created archive is written in place, so a first write that fails would leave a broken
        // file and a closed handle. Start the file as an empty archive and open it like any other.
        using (var created = SharpZipFile.Create(path))
        {
            created.BeginUpdate();
            created.CommitUpdate();
        }
        return new SharpZipFile(path, NAME_CODEC);
    }
}

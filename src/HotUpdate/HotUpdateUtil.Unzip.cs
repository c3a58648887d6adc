using System.Collections;
using Engine;
using Vela.ZipLib;

namespace HotUpdate;

// Unpacking of patch archives into a folder, and staging of the replacement native library they may carry.
public partial class HotUpdateUtil
{
    private const float PROGRESS_INTERVAL = 0.2f;
    private const string ARCH_ABI = "arm64-v8a";

    // The separators the file system reads in an entry name joined to the target folder.
    private static readonly char[] NAME_SEPARATORS = ['/', Path.DirectorySeparatorChar];

    /// <summary>
    /// Unpacks every file entry of the archive at <paramref name="path"/> into <paramref name="saveDir"/>,
    /// overwriting files, then calls <paramref name="complete"/> with the outcome. With a progress callback
    /// the work is spread over frames, one report (share of entries written) at most every 0.2 s.
    /// </summary>
    public static IEnumerator DecompressInCo(string path, string saveDir, Action<bool>? complete, Action<float>? progress)
    {
        var ret = true;
        ZipFile? zip = null;
        var files = new List<string>();
        try
        {
            UnzipRollback.FinishLeftOvers(saveDir);
            zip = new ZipFile(path, false);
            zip.ListFile("", entry =>
            {
                if (entry.IsFile)
                    files.Add(entry.Name);
            });
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format("DecompressInCo{0} error:{1}", path, ex.Message));
            ret = false;
        }

        // Also when the routine is stopped part-way: the archive is closed as the routine is disposed.
        try
        {
            if (ret)
            {
                var lastTime = GameTime.RealTimeSinceStartup;
                var written = NewNameSet();
                for (var i = 0; i < files.Count; i++)
                {
                    try
                    {
                        ret = ExportEntry(zip!, files[i], saveDir, written);
                    }
                    catch (Exception ex)
                    {
                        EngineLog.Error(string.Format("DecompressInCo{0} error:{1}", path, ex.Message));
                        ret = false;
                    }
                    if (!ret)
                        break;
                    if (progress != null && GameTime.RealTimeSinceStartup - lastTime > PROGRESS_INTERVAL)
                    {
                        progress((float)i / files.Count);
                        lastTime = GameTime.RealTimeSinceStartup;
                        yield return null;
                    }
                }
            }
        }
        finally
        {
            zip?.Dispose();
        }

        complete?.Invoke(ret);
        yield return null;
    }

    /// <summary>
    /// Unpacks every non-directory entry of an open archive into <paramref name="saveDir"/>. When any entry
    /// fails, the files it wrote are removed again, the files they had replaced are put back, and the
    /// result is false; otherwise <paramref name="needHotUpdate"/> is set when the archive has a 'patch/'
    /// directory entry.
    /// </summary>
    public static bool UnZipFile(ZipFile zipfile, string saveDir, ref bool needHotUpdate)
    {
        var flag = true;
        UnzipRollback.FinishLeftOvers(saveDir);
        using var rollback = new UnzipRollback(saveDir);
        var written = NewNameSet();
        zipfile.ListFile("", entry =>
        {
            if (entry.IsDirectory)
                return;
            try
            {
                RefuseRepeatedName(entry.Name, written);
                var file = saveDir + "/" + entry.Name;
                PrepareDestination(file, entry.Name);
                var content = zipfile.ReadFile((int)entry.Index) ?? throw new InvalidDataException($"entry '{entry.Name}' cannot be read");
                rollback.BeforeWrite(entry.Name);
                using var stream = CreateNew(file);
                stream.Write(content);
            }
            catch (Exception ex)
            {
                EngineLog.Warning(ex.Message);
                flag = false;
            }
        });

        if (!flag)
        {
            zipfile.ListFile("", entry => EngineLog.Warning("解压失败,删除文件:" + entry.Name));
            // Deleting every entry's file, as a plain roll-back would, also deletes the installed
            // version's files that the archive meant to replace.
            rollback.Undo();
            return false;
        }
        rollback.Commit();

        if (zipfile.ExistDirectory("patch"))
            needHotUpdate = true;
        return true;
    }

    /// <summary>
    /// Unpacks the archive into the persistent data folder and stages the native library it carries;
    /// <paramref name="callback"/> gets (unpack succeeded, native library folder processed).
    /// </summary>
    public static void DecompressFile(string filePath, Action<bool, bool> callback)
    {
        bool unzipped;
        var needHotUpdate = false;
        using (var zip = new ZipFile(filePath, false))
            unzipped = UnZipFile(zip, AppInfo.PersistentDataFolder, ref needHotUpdate);
        var patched = needHotUpdate && PatchAndroidHotUpdate();
        callback(unzipped, patched);
    }

    public static string get_arch_abi() => ARCH_ABI;

    public static string use_data_dir(string _data_path, string _apk_path) => "";

    public static bool is_crash_before() => false;

    /// <summary>Copies the unpacked "/patch" folder's native library to "libgamecore.so.new" beside it.</summary>
    private static bool PatchAndroidHotUpdate()
    {
        var patchDir = AppInfo.PersistentDataFolder + "/patch";
        if (!Directory.Exists(patchDir))
            return false;
        EngineLog.Info("Current Arch:" + get_arch_abi());
        var source = string.Format("{0}/lib/{1}/libgamecore.so", patchDir, get_arch_abi());
        var staged = string.Format("{0}/libgamecore.so.new", patchDir);
        if (File.Exists(source))
        {
            if (File.Exists(staged))
                File.Delete(staged);
            File.Copy(source, staged);
            Directory.Delete(patchDir + "/lib", true);
        }
        var gamecore = AppInfo.PersistentDataFolder + "/gamecore";
        if (Directory.Exists(gamecore))
            Directory.Delete(gamecore, true);
        EngineLog.Info("Hot update lib finish");
        return true;
    }

    /// <summary>
    /// Writes one entry by name to its place under <paramref name="saveDir"/>; false when the archive has no
    /// such entry. The file of an entry that fails is removed: a refused or cut entry is no content.
    /// </summary>
    private static bool ExportEntry(ZipFile zip, string name, string saveDir, HashSet<string> written)
    {
        RefuseRepeatedName(name, written);
        var destination = Path.Combine(saveDir, name);
        PrepareDestination(destination, name);
        // Removed rather than truncated: an existing file may be a link, or a second name of a file
        // outside the target folder, and writing into it would change that file.
        if (IsFileOrLink(destination))
            File.Delete(destination);
        CrashPoint.Reach("entry", name);
        using var file = CreateNew(destination);
        try
        {
            var found = zip.ExportFile(name, CrashPoint.WatchWrites(file, name));
            if (!StorageFlush.FLUSHES_FILE_SYSTEM)
                file.Flush(flushToDisk: true);
            return found;
        }
        catch
        {
            file.Dispose();
            // A delete that fails too must not hide why the entry failed.
            BestEffortDelete.File(destination);
            throw;
        }
    }

    /// <summary>
    /// Makes the folder of <paramref name="destination"/>, the place of entry <paramref name="name"/>, after
    /// <see cref="CheckDestination"/> has accepted it.
    /// </summary>
    internal static void PrepareDestination(string destination, string name)
    {
        CheckDestination(destination, name);
        var folder = PathUtil.Normalize(Path.GetDirectoryName(destination) ?? "");
        if (folder.Length > 0 && !Directory.Exists(folder))
            PathUtil.CreateDirectoryRecursively(folder);
    }

    /// <summary>
    /// Refuses entry <paramref name="name"/>, at <paramref name="destination"/> (which ends with it), when it
    /// leads outside the target folder, into the unpack's roll-back records, onto the launcher's own records
    /// or the old place of the player's stores, or when the way there passes a link.
    /// </summary>
    internal static void CheckDestination(string destination, string name)
    {
        RefuseOutsideName(name);
        if (UnzipRollback.IsBookkeeping(name))
            throw new InvalidDataException($"entry '{name}' would be written into the unpack's roll-back records");
        // The version and build files: an archive that replaced them would vouch for content whose unpack may
        // still fail, and the next start would boot it half-unpacked.
        if (IsAtPersistentRoot(destination, HotUpdateConfig.Instance.VERSION_FILE_NAME, HotUpdateConfig.Instance.BUILD_INFO_NAME))
            throw new InvalidDataException($"entry '{name}' would replace the launcher's own record");
        // Where older players kept their stores: the player moves a file found there into its own folder.
        if (IsAtPersistentRoot(destination, PlayerOptions.SETTINGS_FILE_NAME, PlayerOptions.JOURNAL_FILE_NAME))
            throw new InvalidDataException($"entry '{name}' would be taken for the player's own store");
        RefuseLinkedFolders(destination, name);
    }

    /// <summary>True when <paramref name="path"/> is one of <paramref name="names"/> at the persistent folder's root, case ignored.</summary>
    private static bool IsAtPersistentRoot(string path, params string[] names)
    {
        var full = Path.GetFullPath(path);
        return names.Any(name => string.Equals(full, Path.GetFullPath(Path.Combine(AppInfo.PersistentDataFolder, name)), StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// A new file for reading and writing; fails when anything is at <paramref name="path"/>, a dangling
    /// link included, so that no link is ever followed.
    /// </summary>
    private static FileStream CreateNew(string path) => new(path, FileMode.CreateNew, FileAccess.ReadWrite);

    /// <summary>True for a file and for a link of any kind (also one to a folder or to nothing).</summary>
    internal static bool IsFileOrLink(string path) => File.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>
    /// Refuses a destination whose folders below the target folder include a link (a symbolic link or a
    /// junction): such a link, put there by anyone, can lead anywhere, and so would the file written or
    /// deleted through it. <paramref name="destination"/> ends with <paramref name="name"/>.
    /// </summary>
    private static void RefuseLinkedFolders(string destination, string name)
    {
        var folder = destination[..^name.Length];
        var pieces = name.Split(NAME_SEPARATORS);
        for (var i = 0; i < pieces.Length - 1; i++)
        {
            folder += pieces[i];
            if (new DirectoryInfo(folder).LinkTarget != null)
                throw new InvalidDataException($"entry '{name}' would be written through the link '{folder}'");
            folder += "/";
        }
    }

    /// <summary>
    /// Names the unpackers have written, case ignored and '\\' read as '/': the export looks entries up so,
    /// a file system may ignore case, and names stored without the UTF-8 flag can decode to the same text.
    /// </summary>
    private static HashSet<string> NewNameSet() => new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Refuses a second entry of an earlier one's name, which would be written over the first.</summary>
    private static void RefuseRepeatedName(string name, HashSet<string> written)
    {
        if (!written.Add(name.Replace('\\', '/')))
            throw new InvalidDataException($"entry '{name}' has the name of an earlier entry (case ignored)");
    }

    private static void RefuseOutsideName(string name)
    {
        // An empty name is the target folder itself: writing it would put a file in the folder's place.
        if (name.Length == 0)
            throw new InvalidDataException("an entry has an empty name");
        if (LeadsOutside(name))
            throw new InvalidDataException($"entry '{name}' would be written outside the target folder");
    }

    /// <summary>
    /// Entry names come from downloaded archives: a rooted name, a drive letter or a ".." piece (with '\'
    /// read as '/', as either system may) would place the file outside the target folder.
    /// </summary>
    internal static bool LeadsOutside(string name)
    {
        var unified = name.Replace('\\', '/');
        if (unified.StartsWith('/') || Path.IsPathRooted(name))
            return true;
        if (unified.Length >= 2 && unified[1] == ':' && char.IsAsciiLetter(unified[0]))
            return true;
        return unified.Split('/').Any(piece => piece.Trim() == "..");
    }
}

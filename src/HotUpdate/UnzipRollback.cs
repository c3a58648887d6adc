namespace HotUpdate;

/// <summary>
/// The files one unpack writes, in order. A file that was there before is moved aside rather than
/// overwritten, so that a failed unpack can put the installed version's files back instead of leaving
/// them deleted.
/// </summary>
internal sealed class UnzipRollback(string saveDir)
{
    private readonly List<(string File, string? Earlier)> m_Written = [];
    private string? m_AsideFolder;

    /// <summary>Moves whatever file or link is at <paramref name="file"/> aside and notes the file as written.</summary>
    public void BeforeWrite(string file)
    {
        string? earlier = null;
        if (HotUpdateUtil.IsFileOrLink(file))
        {
            // Inside the target folder, so that the move is a rename on the same volume.
            m_AsideFolder ??= Directory.CreateDirectory(saveDir + "/.unzip-rollback-" + Guid.NewGuid().ToString("N")).FullName;
            earlier = m_AsideFolder + "/" + m_Written.Count;
            File.Move(file, earlier);
        }
        m_Written.Add((file, earlier));
    }

    /// <summary>Removes the written files and puts the earlier ones back, newest first (an entry may come twice).</summary>
    public void Undo()
    {
        for (var i = m_Written.Count - 1; i >= 0; i--)
        {
            var (file, earlier) = m_Written[i];
            if (File.Exists(file))
                File.Delete(file);
            if (earlier != null)
                File.Move(earlier, file);
        }
        Clear();
    }

    /// <summary>The unpack stands: the earlier files are dropped.</summary>
    public void Commit() => Clear();

    private void Clear()
    {
        if (m_AsideFolder != null)
            Directory.Delete(m_AsideFolder, true);
        m_AsideFolder = null;
        m_Written.Clear();
    }
}

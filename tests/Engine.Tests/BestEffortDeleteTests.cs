namespace Engine.Tests;

public sealed class BestEffortDeleteTests : IDisposable
{
    private readonly TempFolder m_Folder = new("best-effort-delete-");

    public void Dispose() => m_Folder.Dispose();

    private string Target => m_Folder.PathOf("target");

    /// <summary>A folder beside the target that a link may point to and nothing may delete.</summary>
    private string Kept => m_Folder.PathOf("kept");

    [Theory]
    // What is planted at the target, whether it is deleted as a folder, and whether that goes through.
    [InlineData("file", false, true)]
    [InlineData("nothing", false, true)]
    [InlineData("nothing", true, true)]
    [InlineData("folder tree", true, true)]
    // Only the link goes, never what it points to.
    [InlineData("link to a folder", true, true)]
    // A folder is no file: the file system refuses, the caller hears why and the folder stays.
    [InlineData("folder tree", false, false)]
    public void A_deletion_goes_through_or_says_why_and_never_reaches_past_the_target(string planted, bool asFolder, bool deleted)
    {
        m_Folder.Write("kept/keep.txt", "another program's");
        switch (planted)
        {
            case "file":
                m_Folder.Write("target", "t");
                break;
            case "folder tree":
                m_Folder.Write("target/sub/inner.txt", "t");
                break;
            case "link to a folder":
                Directory.CreateSymbolicLink(Target, Kept);
                break;
        }
        var failures = new List<string>();

        var gone = asFolder ? BestEffortDelete.Folder(Target, failures.Add) : BestEffortDelete.File(Target, failures.Add);

        Assert.Equal(deleted, gone);
        Assert.Equal(deleted, failures.Count == 0);
        Assert.Equal(!deleted, Path.Exists(Target));
        Assert.Equal("another program's", File.ReadAllText(Path.Combine(Kept, "keep.txt")));
    }
}

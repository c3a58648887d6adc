/*
 * Pins which entries ListFile reports for a path, and in what order. One overload hands each entry
 * to a callback, the other returns the names whose last dot-separated piece equals a given format.
 * Archives are built from names alone, with empty content, since only names decide the outcome.
 */
namespace Vela.ZipLib.Tests;

public class ListFileTests
{
    /// <summary>
    /// The names differ in small ways on purpose: "ab" shares a prefix with "a" but isn't below it,
    /// and "b/a/x" has "a" further down. Their order is the expected listing order.
    /// </summary>
    private static readonly string[] NAMES = ["a", "a/", "a/x", "a\\x", "ab", "ab/x", "b/a/x"];

    private static ZipFile Archive(params string[] names) => new(Archives.Build(names.Select(n => (n, "")).ToArray()));

    /// <summary>
    /// A path without a final separator matches the name itself and whatever follows it after
    /// either slash; with one, only that kind of slash counts. Case matters, and null, "", "/" and
    /// "." list everything.
    /// </summary>
    [Theory]
    [InlineData("a", new[] { "a", "a/", "a/x", "a\\x" })]
    [InlineData("a/", new[] { "a/", "a/x" })]
    [InlineData("a\\", new[] { "a\\x" })]
    [InlineData("a/x", new[] { "a/x" })]
    [InlineData("A", new string[0])]
    [InlineData("b", new[] { "b/a/x" })]
    [InlineData("x", new string[0])]
    [InlineData("", new[] { "a", "a/", "a/x", "a\\x", "ab", "ab/x", "b/a/x" })]
    [InlineData("/", new[] { "a", "a/", "a/x", "a\\x", "ab", "ab/x", "b/a/x" })]
    [InlineData(".", new[] { "a", "a/", "a/x", "a\\x", "ab", "ab/x", "b/a/x" })]
    [InlineData(null, new[] { "a", "a/", "a/x", "a\\x", "ab", "ab/x", "b/a/x" })]
    public void ListsTheEntriesAtOrBelowThePathInArchiveOrder(string? path, string[] expected)
    {
        using var zip = Archive(NAMES);
        var listed = new List<string>();
        zip.ListFile(path, e => listed.Add(e.Name));
        Assert.Equal(expected, listed);
    }

    [Fact]
    public void IgnorableCharactersInThePathNeverReadPastAName()
    {
        // Culture-aware matching may take "ab" as starting with "a" + soft hyphen, of the same length.
        using var zip = Archive("ab", "a\u00ad/x");
        var listed = new List<string>();
        zip.ListFile("a\u00ad", e => listed.Add(e.Name));
        Assert.DoesNotContain("ab", listed);
        Assert.Contains("a\u00ad/x", listed);
    }

    /// <summary>
    /// The path has three characters, as has "a/x"; the two-character "a/" is not listed.
    /// </summary>
    [Fact]
    public void APathEndingInASeparatorIsReadTheWayTheCultureReadsIt()
    {
        // To the culture-aware test "a/" + soft hyphen ends with '/', so what lies below "a/" passes.
        using var zip = Archive("a/x", "ab", "a/");
        var listed = new List<string>();
        zip.ListFile("a/\u00ad", e => listed.Add(e.Name));
        Assert.Equal(["a/x"], listed);
    }

    [Fact]
    public void ACallbackFailurePassesOnAndTheArchiveStaysUsable()
    {
        using var zip = Archive(NAMES);
        Assert.Throws<InvalidOperationException>(() => zip.ListFile("", _ => throw new InvalidOperationException("stop")));
        var count = 0;
        zip.ListFile("", _ => count++);
        Assert.Equal(NAMES.Length, count);
    }

    /// <summary>
    /// The piece after the last dot must match exactly, case included. "txt" has no dot and counts
    /// as a whole, "e.txt.bak" gives "bak", and "dir." gives the empty string.
    /// </summary>
    [Theory]
    [InlineData("", "txt", new[] { "a.txt", "b/c.txt", "txt" })]
    [InlineData("b", "txt", new[] { "b/c.txt" })]
    [InlineData("", "bak", new[] { "e.txt.bak" })]
    [InlineData("", "TXT", new[] { "d.TXT" })]
    [InlineData("", "", new[] { "dir." })]
    public void ListsNamesByTheirLastDotPiece(string path, string format, string[] expected)
    {
        using var zip = Archive("a.txt", "b/c.txt", "txt", "d.TXT", "e.txt.bak", "dir.");
        Assert.Equal(expected, zip.ListFile(path, format));
    }
}

using System.Globalization;
using Engine;

namespace Demo;

/// <summary>
/// The port the demo serves at, chosen at the first start of a demo folder and kept in it: the package and
/// a configuration saved in the editor name the server's address, so later starts must serve there again.
/// </summary>
internal static class ServerPort
{
    public const string FILE_NAME = "server-port.txt";

    public static string FileOf(string root) => Path.GetFullPath(Path.Combine(root, FILE_NAME));

    /// <summary>The port kept under <paramref name="root"/>; 0, a free one to choose, when none is kept or the file holds no port.</summary>
    public static int Read(string root)
    {
        var file = FileOf(root);
        if (!File.Exists(file))
            return 0;
        return int.TryParse(File.ReadAllText(file).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535 ? port : 0;
    }

    public static void Remember(string root, int port) => AtomicFile.WriteAllText(FileOf(root), port.ToString(CultureInfo.InvariantCulture));
}

/// <summary>The dispatcher of typed lines and its "--" commands. The reader hands it no line.</summary>
public partial class ScriptConsole
{
    internal const string USAGE = "usage: [--help] [--clear] [--packet arg] [--loglevel arg]\r\n\r\n"
        + "    help: Show help information\r\n\r\n"
        + "    clear: Clear console screen\r\n\r\n"
        + "    packet [show/hide]: Show/hide socket packet content\r\n\r\n"
        + "    loglevel [none/error/assert/warning/log/exception]: Change console's output log level\r\n\r\n"
        + "    stacktrace [enable/disable]: Enable/disable script stack trace\r\n";

    private static readonly string[] s_LogLevels = ["none", "error", "assert", "warning", "log", "exception"];

    /// <summary>
    /// The tests are exact and nothing is trimmed here, so " --help" with a leading space matches
    /// no branch and is ignored without a reply.
    /// </summary>
    internal static void OnConsoleInput(string content)
    {
        // Shutdown loops until the reader thread has set m_DeamonExited, so a caller on that
        // thread would wait for itself and never return.
        if (content is "." or "。")
            Shutdown();
        else if (content == "cls")
        {
        }
        else if (content.StartsWith("--", StringComparison.Ordinal))
            OnConsoleCommand(content);
        else if (content.StartsWith('`') || content.StartsWith('\''))
        {
            // The expression a script engine would evaluate; no script engine runs here.
            _ = string.Format("print(tostring({0}))", content[1..]);
        }
    }

    private static void OnConsoleCommand(string content)
    {
        // Split keeps empty pieces: "--packet  show" with two spaces gives "--packet", "" and
        // "show", three pieces, which the length test of the handler refuses.
        var arguments = content.Split(' ');
        switch (arguments[0])
        {
            case "--help":
                OnCommandHelp();
                break;
            case "--packet":
                OnCommandPacket(arguments);
                break;
            case "--loglevel":
                OnCommandLogLevel(arguments);
                break;
            default:
                _WriteConsole("Unkown command.");
                OnCommandHelp();
                break;
        }
    }

    private static void OnCommandHelp() => _WriteConsole(USAGE);

    private static void OnCommandClear()
    {
        _ClearConsole();
        _WriteConsole(">");
    }

    private static void OnCommandPacket(string[] arguments)
    {
        // The pattern covers both words, so the length test guards the whole of it and a bare
        // "--packet" never reaches arguments[1]. A valid argument returns silently and changes no
        // state.
        if (arguments.Length == 2 && arguments[1] is "show" or "hide")
            return;
        _WriteConsole("Invalid packet command.");
        OnCommandHelp();
    }

    private static void OnCommandLogLevel(string[] arguments)
    {
        // The match is case-sensitive, so "error" passes and "Error" gets the message and the
        // usage text. An accepted level is not stored anywhere.
        if (arguments.Length == 2 && s_LogLevels.Contains(arguments[1]))
            return;
        _WriteConsole("Invalid log level");
        OnCommandHelp();
    }

    private static void _ClearConsole()
    {
    }
}

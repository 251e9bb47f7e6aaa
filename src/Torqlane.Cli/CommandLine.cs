/*
 * Picks a handler by the first argument and passes its return value back as the exit code. No
 * argument, or an unknown command, puts a message on stderr and returns 2.
 */
namespace Torqlane.Cli;

/// <summary>Dispatches the first word of the command line to its verb group.</summary>
public static class CommandLine
{
    public static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0)
        {
            stderr.WriteLine("usage: torqlane <track|replay|clock|countdown> ...");
            return 2;
        }
        // The handler doesn't see its own verb: "track decode" reaches TrackCommands as just
        // "decode".
        var rest = args[1..];
        switch (args[0])
        {
            case "track": return TrackCommands.Run(rest, stdin, stdout, stderr);
            case "replay": return ReplayCommands.Run(rest, stdin, stdout, stderr);
            case "clock": return ReplayCommands.Clock(rest, stdout, stderr);
            case "countdown": return ReplayCommands.Countdown(rest, stdout, stderr);
            default:
                stderr.WriteLine($"unknown command '{args[0]}'");
                return 2;
        }
    }
}

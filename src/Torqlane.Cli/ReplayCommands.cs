namespace Torqlane.Cli;

/// <summary>`torqlane replay read`, `torqlane clock`, `torqlane countdown`.</summary>
internal static class ReplayCommands
{
    public static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("replay: not built yet");
        return 2;
    }

    public static int Clock(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, TextReader.Null, stdout, stderr);

    public static int Countdown(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, TextReader.Null, stdout, stderr);
}

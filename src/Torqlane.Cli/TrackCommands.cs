namespace Torqlane.Cli;

/// <summary>`torqlane track decode|encode|identity`.</summary>
internal static class TrackCommands
{
    public static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("track: not built yet");
        return 2;
    }
}

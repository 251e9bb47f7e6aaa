namespace Torqlane.Bench;

internal static class ServerBench
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("server: not built yet");
        return 2;
    }
}

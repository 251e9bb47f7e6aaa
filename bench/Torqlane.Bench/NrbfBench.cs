namespace Torqlane.Bench;

internal static class NrbfBench
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("nrbf: not built yet");
        return 2;
    }
}

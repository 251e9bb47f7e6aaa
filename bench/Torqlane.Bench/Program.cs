using System.Diagnostics;
using System.Runtime;
using Torqlane.Bench;

// Each benchmark prints its figures and, as its last line, "RESULT <name> <value>".
var benches = new Dictionary<string, Func<string[], int>>
{
    ["nrbf"] = NrbfBench.Run,
    ["server"] = ServerBench.Run,
    ["drive"] = DriveBench.Run,
    ["build"] = BuildBench.Run,
    ["fairness"] = FairnessBench.Run,
    ["frame"] = FrameBench.Run,
    ["handling"] = HandlingBench.Run,
    ["hud"] = HudBench.Run,
};
// This project runs the server's collector for the server bench it hosts; the game runs the workstation one, and a
// collection's pause in a frame is part of what a player meets, so the game's benches run again under the game's.
string[] gameSide = ["drive", "build", "fairness", "frame", "handling", "hud"];
if (args.Length == 0 || !benches.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Torqlane.Bench <{string.Join('|', benches.Keys)}>");
    return 2;
}
if (GCSettings.IsServerGC && gameSide.Contains(args[0]))
    return RunUnderWorkstationGc(args);
return run(args[1..]);

static int RunUnderWorkstationGc(string[] args)
{
    var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
    if (Environment.ProcessPath is null || Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        start.ArgumentList.Add(typeof(BuildBench).Assembly.Location);
    foreach (var arg in args)
        start.ArgumentList.Add(arg);
    start.Environment["DOTNET_gcServer"] = "0";
    using var child = Process.Start(start);
    if (child is null)
    {
        Console.Error.WriteLine($"{args[0]}: could not start the bench under the workstation collector");
        return 1;
    }
    child.WaitForExit();
    return child.ExitCode;
}

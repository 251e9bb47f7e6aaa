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
if (args.Length == 0 || !benches.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Torqlane.Bench <{string.Join('|', benches.Keys)}>");
    return 2;
}
return run(args[1..]);

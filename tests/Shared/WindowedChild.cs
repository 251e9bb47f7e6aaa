using System.Diagnostics;

namespace Torqlane.Testing;

/// <summary>
/// Runs one test of the calling assembly in a child process with a window: under xvfb-run where it exists,
/// else on the current display. Raylib allows one window per process, so each windowed test opens its own.
/// </summary>
internal static class WindowedChild
{
    /// <summary>Skips the calling test when neither xvfb-run nor a display is available.</summary>
    public static void SkipUnlessAWindowCanOpen() =>
        Skip.If(XvfbRun is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "Neither xvfb-run nor a display is available.");

    /// <summary>
    /// Runs <paramref name="testClass"/>.<paramref name="testMethod"/> in the child with <paramref name="environment"/>
    /// added, and fails the calling test when it does not finish in time or exits non-zero. Returns the child's output.
    /// </summary>
    public static string Run(Type testClass, string testMethod, IReadOnlyDictionary<string, string> environment, TimeSpan timeout)
    {
        var self = testClass.Assembly.Location;
        var filter = $"FullyQualifiedName={testClass.FullName}.{testMethod}";
        var psi = XvfbRun is { } xvfb
            ? new ProcessStartInfo(xvfb) { ArgumentList = { "-a", "-s", "-screen 0 1280x720x24", "dotnet", "test", self, "--filter", filter } }
            : new ProcessStartInfo("dotnet") { ArgumentList = { "test", self, "--filter", filter } };
        foreach (var (name, value) in environment)
            psi.Environment[name] = value;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;

        using var child = Process.Start(psi)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(timeout))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail($"The windowed run of {testMethod} did not finish within {timeout.TotalMinutes:0.#} minutes.");
        }
        var log = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        Assert.True(child.ExitCode == 0, $"The windowed run of {testMethod} failed ({child.ExitCode}):\n{log}");
        return log;
    }

    private static string? XvfbRun { get; } =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(p => Path.Combine(p, "xvfb-run"))
        .FirstOrDefault(File.Exists);
}

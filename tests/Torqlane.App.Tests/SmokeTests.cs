/*
 * Runs the built app as a separate process and judges it from outside, by its exit code, its
 * screenshot and its frame log. A scratch folder is the working directory and holds both outputs;
 * the child gets their paths as arguments. Once the child has exited with 0, the picture is
 * checked for size, variety and orange areas, then the log for its numbering and times. The
 * finally block removes the folder whether or not the checks pass.
 */
using System.Diagnostics;
using System.Globalization;
using Torqlane.App.Shell;

namespace Torqlane.App.Tests;

public class SmokeTests
{
    [SkippableFact]
    public void The_app_opens_its_window_renders_the_main_menu_and_saves_a_screenshot()
    {
        // xvfb-run wins when both it and a display exist, so the window then opens on a virtual
        // screen of known size.
        var hasXvfb = FindOnPath("xvfb-run") is not null;
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Skip.If(!hasXvfb && !hasDisplay, "Needs xvfb-run or a DISPLAY to open the window; neither is available.");

        var app = typeof(GameShell).Assembly.Location;
        var dir = Directory.CreateTempSubdirectory("torqlane-smoke-");
        try
        {
            var shot = Path.Combine(dir.FullName, "menu.png");
            var frameLog = Path.Combine(dir.FullName, "frames.txt");
            var start = new ProcessStartInfo
            {
                FileName = hasXvfb ? "xvfb-run" : "dotnet",
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = dir.FullName,
            };
            // The app keeps its settings and its embedded server's database in the user data folder:
            // give it a scratch one so the test never touches a player's files.
            start.Environment["XDG_DATA_HOME"] = dir.FullName;
            // The child inherits this process's environment, so a server address set on the
            // developer's machine would otherwise reach the app.
            start.Environment.Remove("TORQLANE_SERVER_URL");
            if (hasXvfb)
            {
                // -a lets xvfb-run pick a free display number, so parallel runs do not collide; -s
                // hands the screen size on to Xvfb as one argument.
                foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" })
                    start.ArgumentList.Add(a);
            }
            foreach (var a in new[] { app, "--frames", "30", "--screenshot", shot, "--menu", "title", "--log-frame-times", frameLog })
                start.ArgumentList.Add(a);

            using var process = Process.Start(start)!;
            // Both pipes are drained while the child runs; with nobody reading, a full pipe would
            // block it until the timeout.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("The app did not finish 30 frames within 90 s.");
            }
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{stdout.Result}\n{stderr.Result}");

            var png = PngPixels.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));

            // Every third pixel in both directions is enough to tell a drawn picture from a plain
            // one.
            var colours = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < png.Height; y += 3)
            for (var x = 0; x < png.Width; x += 3)
                colours.Add(png[x, y]);
            Assert.True(colours.Count >= 4, $"only {colours.Count} distinct colours: the picture looks blank");

            // The title view: the game's name in orange on the menu's panel, and the orange Play button below it.
            int Orange(int x0, int y0, int x1, int y1)
            {
                var n = 0;
                for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var (r, g, b) = png[x, y];
                    if (r > 200 && g is > 110 and < 200 && b < 90)
                        n++;
                }
                return n;
            }
            // The title box is 300 x 55, or 16500 pixels, so about 9 % must be orange; the filled
            // button needs 5000 of 330 x 35 = 11550, about 43 %.
            Assert.True(Orange(60, 95, 360, 150) > 1500, "no orange title where the game's name should be");
            Assert.True(Orange(70, 210, 400, 245) > 5000, "no orange Play button under the title");

            // Every frame after the first is logged as its number and a positive duration in milliseconds.
            var frames = File.ReadAllLines(frameLog).Where(l => !l.StartsWith('#')).Select(l => l.Split(' ')).ToArray();
            // Of the 30 frames asked for, the first has no entry, which leaves numbers 1 to 29.
            Assert.Equal(29, frames.Length);
            Assert.Equal(Enumerable.Range(1, 29).Select(n => n.ToString(CultureInfo.InvariantCulture)), frames.Select(f => f[0]));
            Assert.All(frames, f => Assert.True(double.Parse(f[1], CultureInfo.InvariantCulture) > 0, string.Join(' ', f)));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(p => Path.Combine(p, name))
        .FirstOrDefault(File.Exists);
}

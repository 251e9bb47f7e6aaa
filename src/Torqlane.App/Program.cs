/*
 * Runs the game in a window and reports the result as an exit code: 2 for arguments that do not
 * parse, 1 for no display or a requested screenshot that was not written, and 0 otherwise.
 */
using Torqlane.App.Shell;
using Torqlane.Engine.Hosting;

AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}

if (!WindowHost.CanOpenWindow)
{
    Console.Error.WriteLine("Torqlane RC needs a display to open its window (DISPLAY is not set).");
    return 1;
}

var runtime = GameShell.CreateRuntime(options.Scene);
if (options.MenuView is { } view)
    runtime.Services.Set(new Torqlane.Game.Shell.MenuStartView(view));
var hostOptions = new WindowHostOptions
{
    FrameLimit = options.Frames,
    ScreenshotPath = options.ScreenshotPath,
    FrameTimeLogPath = options.FrameTimeLog,
};
// The size is replaced only when both values are given; one alone leaves the host's defaults.
if (options.Width is { } width && options.Height is { } height)
    (hostOptions.Width, hostOptions.Height) = (width, height);
using var host = new WindowHost(runtime, hostOptions);
// The session comes from the runtime's services, so this must follow CreateRuntime, and the window
// must be attached before Run.
runtime.Services.Get<Torqlane.Game.Shell.ShellSession>().AttachWindow(host);
GameShell.AddRenderSystems(runtime);
if (options.Autopilot)
    runtime.AddSystem(new AutopilotDriver(runtime));
host.Run();

if (options.ScreenshotPath is not null && !host.ScreenshotWritten)
{
    Console.Error.WriteLine($"The screenshot was not written to {options.ScreenshotPath}.");
    return 1;
}
return 0;

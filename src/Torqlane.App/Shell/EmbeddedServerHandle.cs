using Torqlane.Server;

namespace Torqlane.App.Shell;

/// <summary>Keeps the in-process server alive as a runtime service and stops it when the runtime shuts down.</summary>
internal sealed class EmbeddedServerHandle(RunningServer server) : IDisposable
{
    public RunningServer Server { get; } = server;

    public void Dispose() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

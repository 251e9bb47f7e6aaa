using Torqlane.Engine.Core;

namespace Torqlane.Engine.Input;

/// <summary>Refreshes the runtime's <see cref="InputState"/> from a backend at the start of every frame.</summary>
public sealed class InputSystem : IEngineSystem
{
    /// <summary>Creates the system and registers <see cref="State"/> in <paramref name="runtime"/>'s services.</summary>
    public InputSystem(GameRuntime runtime, IInputBackend backend)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        runtime.Services.Set(State);
    }

    /// <summary>The state components read.</summary>
    public InputState State { get; } = new();

    /// <summary>Where the device state comes from.</summary>
    public IInputBackend Backend { get; }

    /// <inheritdoc />
    public void OnFrameStart() => State.Update(Backend);

    /// <summary>Adds an input system over <paramref name="backend"/> to <paramref name="runtime"/> and returns its state.</summary>
    public static InputState Install(GameRuntime runtime, IInputBackend backend)
    {
        var system = new InputSystem(runtime, backend);
        runtime.AddSystem(system);
        return system.State;
    }
}

namespace Torqlane.Engine.Core;

/// <summary>
/// An engine-wide system (input, physics, rendering, audio, UI) that the runtime calls at fixed points of
/// every frame. Every method has an empty default; implement the ones the system needs.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Start of the frame, after the main-thread queue drained and before any Start or Update.</summary>
    void OnFrameStart() { }

    /// <summary>After every component's FixedUpdate of one 0.02 s step; <paramref name="dt"/> is that step.</summary>
    void OnFixedStep(float dt) { }

    /// <summary>After every component's LateUpdate.</summary>
    void OnLateFrame() { }

    /// <summary>Window host only: between BeginDrawing and EndDrawing after the clear, in registration order.</summary>
    void OnRender() { }

    /// <summary>An object (and so every component on it) has just been removed from the runtime.</summary>
    void OnObjectDestroyed(GameObject gameObject) { }

    /// <summary>A single component has just been removed while its object lives on.</summary>
    void OnComponentRemoved(Component component) { }

    /// <summary>A scene loaded by number has been built.</summary>
    void OnSceneLoaded(int number) { }

    /// <summary>The runtime is shutting down (window closed, host disposed).</summary>
    void OnShutdown() { }
}

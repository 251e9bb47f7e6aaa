using Torqlane.Engine.Core;

namespace Torqlane.Content.Scenes;

/// <summary>The services a scene builder cannot do without.</summary>
public static class SceneServices
{
    /// <summary>
    /// The runtime's <typeparamref name="T"/>; without one the build stops here, naming it. A stand-in (an in-memory
    /// store, say) would let a scene run on and lose what the player did without a word.
    /// </summary>
    public static T Require<T>(GameRuntime runtime, string scene) where T : class
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.TryGet<T>(out var service)
            ? service
            : throw new InvalidOperationException(
                $"The {scene} scene needs a {typeof(T).Name} service; register one on the runtime before building it.");
    }
}

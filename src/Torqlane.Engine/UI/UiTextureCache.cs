using Torqlane.Engine.Rendering;

namespace Torqlane.Engine.UI;

/// <summary>GPU copies of the textures the UI draws, kept by the renderer's resource cache. Window host only.</summary>
internal sealed class UiTextureCache : IDisposable
{
    private readonly GpuResources _gpu = new();

    public void BeginFrame() => _gpu.BeginFrame();

    public Raylib_cs.Texture2D? Get(Texture2D texture) => _gpu.GetTexture(texture);

    public void Dispose() => _gpu.Dispose();
}

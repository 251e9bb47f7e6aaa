using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Input;
using Torqlane.Engine.UI;

namespace Torqlane.Engine.Tests.UI;

/// <summary>A headless runtime with simulated input and the UI system, plus helpers to build and poke screens.</summary>
internal sealed class UiFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public GameRuntime Runtime => Host.Runtime;
    public SimulatedInput Input => Host.Input;
    public UiSystem Ui { get; }

    public UiFixture() => Ui = UiSystem.Install(Runtime);

    public T Add<T>(string name, UiElement? parent, Action<T>? setup = null) where T : UiElement, new()
    {
        var go = Runtime.CreateGameObject(name, parent?.Transform);
        var el = go.AddComponent<T>();
        setup?.Invoke(el);
        return el;
    }

    /// <summary>An element at (x, y) of the canvas with the given size, anchored at the top-left.</summary>
    public T AddAt<T>(string name, UiElement? parent, float x, float y, float w, float h, Action<T>? setup = null) where T : UiElement, new() =>
        Add<T>(name, parent, e =>
        {
            e.Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
            setup?.Invoke(e);
        });

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Host.Step();
    }

    /// <summary>Canvas units to window pixels at the current scale.</summary>
    public Vector2 Px(Vector2 canvas) => canvas * Ui.ScaleFactor;

    public void Press(Vector2 canvas) { Input.SetPointer(Px(canvas), true); Frame(); }
    public void Move(Vector2 canvas) { Input.SetPointer(Px(canvas), true); Frame(); }
    public void Release(Vector2 canvas) { Input.SetPointer(Px(canvas), false); Frame(); }

    public void Click(Vector2 canvas)
    {
        Press(canvas);
        Release(canvas);
    }

    /// <summary>Presses a key for one frame and lets it go the next, so taps in a row are separate presses.</summary>
    public void Tap(Key key)
    {
        Input.Tap(key);
        Frame(2);
    }

    public void Type(string text)
    {
        Input.Type(text);
        Frame();
    }

    public void Dispose() => Host.Dispose();
}

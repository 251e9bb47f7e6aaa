using System.Runtime.CompilerServices;
using Torqlane.Engine.Core;
using RL = Raylib_cs;

namespace Torqlane.Engine.Audio;

/// <summary>
/// Mixes every enabled <see cref="AudioSource"/> of a runtime in managed code and feeds the result to the
/// sound device, once per frame in real time (the game's time scale does not slow sounds). Without a device
/// (headless, or a machine without sound) it advances the sources' positions the same way and stays silent;
/// device failures are logged once and never thrown.
/// </summary>
public sealed unsafe class AudioSystem : IEngineSystem, IDisposable
{
    /// <summary>Output sample rate of the mixer.</summary>
    public const int SampleRate = 44100;

    // ~46 ms per device buffer: short enough for clicks to feel immediate, long enough for a slow frame.
    private const int BufferFrames = 2048;

    private static readonly ConditionalWeakTable<GameRuntime, List<AudioSource>> Sources = new();

    private readonly GameRuntime _runtime;
    private readonly float[] _buffer = new float[BufferFrames];
    private RL.AudioStream _stream;
    private bool _deviceOpen;
    private double _frameCarry;
    private float _volume = 1f;

    /// <param name="runtime">The runtime whose sources are mixed.</param>
    /// <param name="useDevice">Open the sound device; defaults to whether the runtime has a window.</param>
    public AudioSystem(GameRuntime runtime, bool? useDevice = null)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        if (useDevice ?? !runtime.IsHeadless)
            TryOpenDevice();
    }

    /// <summary>Creates the audio system of <paramref name="runtime"/> (or returns the one already there) and registers it as a system and a service.</summary>
    public static AudioSystem Install(GameRuntime runtime, bool? useDevice = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.TryGetSystem<AudioSystem>(out var existing))
            return existing;
        var system = new AudioSystem(runtime, useDevice);
        runtime.Services.Set(system);
        runtime.AddSystem(system);
        return system;
    }

    /// <summary>True when sound reaches a device; false when running silently.</summary>
    public bool HasDevice => _deviceOpen;

    /// <summary>Master volume 0..1 over every source.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True between <see cref="PauseAll"/> and <see cref="ResumeAll"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Holds every source (except those that ignore the pause) where it is, as the game's pause does.</summary>
    public void PauseAll() => IsPaused = true;

    /// <summary>Lets paused sources carry on from where they were held.</summary>
    public void ResumeAll() => IsPaused = false;

    /// <summary>Enabled sources of the runtime.</summary>
    public IReadOnlyList<AudioSource> ActiveSources => SourcesOf(_runtime);

    internal static List<AudioSource> SourcesOf(GameRuntime runtime) => Sources.GetValue(runtime, _ => []);

    void IEngineSystem.OnLateFrame() => Advance(_runtime.Clock.UnscaledDeltaTime);

    void IEngineSystem.OnShutdown() => Dispose();

    /// <summary>
    /// Moves the audio on by <paramref name="realSeconds"/>: with a device, refills whatever buffers it has
    /// played; without one, skips the sources ahead by that much.
    /// </summary>
    public void Advance(float realSeconds)
    {
        if (_deviceOpen)
        {
            try
            {
                for (var i = 0; i < 4 && RL.Raylib.IsAudioStreamProcessed(_stream); i++)
                {
                    Array.Clear(_buffer);
                    Mix(_buffer);
                    fixed (float* p = _buffer)
                        RL.Raylib.UpdateAudioStream(_stream, p, BufferFrames);
                }
                return;
            }
            catch (Exception e)
            {
                _runtime.Log.Warning($"Audio device failed, continuing silently: {e.Message}");
                CloseDevice();
            }
        }
        if (!(realSeconds > 0))
            return;
        _frameCarry += realSeconds * SampleRate;
        var frames = (int)_frameCarry;
        _frameCarry -= frames;
        if (frames > 0)
            MixInto(Span<float>.Empty, frames);
    }

    /// <summary>Adds the next <c>output.Length</c> frames of every playing source into <paramref name="output"/>.</summary>
    public void Mix(Span<float> output)
    {
        MixInto(output, output.Length);
        for (var i = 0; i < output.Length; i++)
            output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    public void Dispose() => CloseDevice();

    private void MixInto(Span<float> output, int frames)
    {
        foreach (var source in SourcesOf(_runtime).ToArray())
        {
            if (IsPaused && !source.IgnoreListenerPause)
                continue;
            source.Playback.Mix(output, frames, SampleRate, _volume);
        }
    }

    private void TryOpenDevice()
    {
        try
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            RL.Raylib.InitAudioDevice();
            if (!RL.Raylib.IsAudioDeviceReady())
            {
                _runtime.Log.Log("No audio device: sound is off.");
                return;
            }
            RL.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = RL.Raylib.LoadAudioStream(SampleRate, 32, 1);
            RL.Raylib.PlayAudioStream(_stream);
            _deviceOpen = true;
        }
        catch (Exception e)
        {
            _runtime.Log.Warning($"Audio device unavailable, sound is off: {e.Message}");
            _deviceOpen = false;
        }
    }

    private void CloseDevice()
    {
        if (!_deviceOpen)
            return;
        _deviceOpen = false;
        try
        {
            RL.Raylib.UnloadAudioStream(_stream);
            RL.Raylib.CloseAudioDevice();
        }
        catch (Exception e)
        {
            _runtime.Log.Warning($"Closing the audio device failed: {e.Message}");
        }
    }
}

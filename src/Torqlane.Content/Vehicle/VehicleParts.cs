using System.Numerics;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Rendering;

namespace Torqlane.Content.Vehicle;

/// <summary>
/// What the vehicle templates build alike: parts on the car layer, their looks, sound sources and the
/// synthesized voices.
/// </summary>
public static class VehicleParts
{
    // Synthesized once per voice and pitch: a switch of world or vehicle builds the vehicle again.
    private static readonly Dictionary<(string Voice, float Hz), AudioClip> Voices = [];

    /// <summary>A vehicle's root: the player, on the car layer, standing at <paramref name="position"/>.</summary>
    public static GameObject Root(GameRuntime runtime, string name, Vector3 position, Quaternion rotation)
    {
        var root = runtime.CreateGameObject(name);
        root.Tag = "Player";
        root.Layer = CarLayer.Number;
        root.Transform.Rotation = rotation;
        root.Transform.Position = position;
        return root;
    }

    /// <summary>A part under <paramref name="parent"/> on the car layer, unturned.</summary>
    public static GameObject Child(GameRuntime runtime, string name, Transform parent, Vector3 localPosition)
    {
        var go = runtime.CreateGameObject(name, parent);
        go.Layer = CarLayer.Number;
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalRotation = Quaternion.Identity;
        return go;
    }

    /// <summary>Draws <paramref name="mesh"/> (or the mesh set later on the returned filter) with <paramref name="material"/>.</summary>
    public static MeshFilter Visual(GameObject go, Mesh? mesh, Material material)
    {
        var filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return filter;
    }

    public static Material Lit(string name, Color color) => new(ShaderKind.Lit, name) { Color = color };

    /// <summary>A sound source; one given a clip starts playing it at once (silent until its owner sets a volume, when <paramref name="silent"/>).</summary>
    public static AudioSource Source(GameObject go, AudioClip? clip, bool loop, bool silent = false)
    {
        var source = go.AddComponent<AudioSource>();
        source.Loop = loop;
        source.Clip = clip;
        if (silent)
            source.Volume = 0f;
        if (clip is not null)
        {
            source.PlayOnAwake = true;
            source.Play();
        }
        return source;
    }

    public static AudioClip Motor(float hz) => Voice("motor", hz, () => SynthVoices.ElectricMotor(frequency: hz));

    public static AudioClip Rolling(float hz) => Voice("rolling", hz, () => SynthVoices.RollingDrivetrain(gearFrequency: hz));

    public static AudioClip Skid(float hz) => Voice("skid", hz, () => TyreSqueal(hz));

    private static AudioClip Voice(string voice, float hz, Func<AudioClip> make)
    {
        lock (Voices)
        {
            if (!Voices.TryGetValue((voice, hz), out var clip))
                Voices[(voice, hz)] = clip = make();
            return clip;
        }
    }

    /// <summary>
    /// Small tyres scrubbing over the ground: a wavering squeal on <paramref name="hz"/> over a hiss of rubber.
    /// One second long; every partial and the waver turn a whole number of times in it, so it loops without a click.
    /// </summary>
    public static AudioClip TyreSqueal(float hz = 1250f, float volume = 0.5f, int seed = 29)
    {
        const int rate = AudioSynth.DefaultSampleRate;
        var f0 = MathF.Round(hz);
        var rng = new Random(seed);
        const int grains = 48;
        var grainHz = new float[grains];
        var grainPhase = new float[grains];
        for (var g = 0; g < grains; g++)
        {
            grainHz[g] = 1500 + rng.Next(2500);
            grainPhase[g] = (float)(rng.NextDouble() * MathF.Tau);
        }
        var samples = new float[rate];
        for (var i = 0; i < rate; i++)
        {
            var t = i / (float)rate;
            // The squeal wavers seven times a second and chatters (the tread gripping and letting go) 23 times.
            var waver = 5f * MathF.Sin(MathF.Tau * 7f * t);
            var squeal = 0.6f * MathF.Sin(MathF.Tau * f0 * t + waver) + 0.2f * MathF.Sin(MathF.Tau * 2f * f0 * t + 2f * waver);
            var chatter = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 23f * t);
            var hiss = 0f;
            for (var g = 0; g < grains; g++)
                hiss += MathF.Sin(MathF.Tau * grainHz[g] * t + grainPhase[g]);
            samples[i] = Math.Clamp((squeal * chatter + 0.025f * hiss) * volume, -1f, 1f);
        }
        return new AudioClip("TyreSqueal", samples, rate);
    }
}

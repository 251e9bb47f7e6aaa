using Torqlane.Content.Vehicle;
using Torqlane.Engine.Audio;

namespace Torqlane.Content.Tests.Vehicle;

public class TyreSquealTests
{
    // A loop that clicks at its seam is heard on every repeat; a squeal off its pitch moves with the source's pitch
    // from the wrong place.
    [Theory]
    [InlineData(1250f)]
    [InlineData(980f)]
    public void The_squeal_loops_without_a_click_on_its_pitch(float hz)
    {
        var clip = VehicleParts.TyreSqueal(hz);
        var data = clip.GetData();
        var largestStep = 0f;
        for (var i = 1; i < data.Length; i++)
            largestStep = Math.Max(largestStep, MathF.Abs(data[i] - data[i - 1]));
        Assert.True(MathF.Abs(data[0] - data[^1]) <= largestStep, $"seam step {MathF.Abs(data[0] - data[^1]):F3}, largest inside {largestStep:F3}");
        Assert.Equal(hz, SynthVoices.EstimateFrequency(data.AsSpan(0, 2048), clip.SampleRate, 400f, 2000f), hz * 0.05f);
        Assert.InRange(data.Max(MathF.Abs), 0.2f, 0.99f);
    }
}

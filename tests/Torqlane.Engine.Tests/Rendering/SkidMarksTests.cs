using System.Numerics;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Rendering;

namespace Torqlane.Engine.Tests.Rendering;

public class SkidMarksTests
{
    private static SkidMarks Marks(int capacity = 64)
    {
        var host = new HeadlessHost();
        var marks = host.Runtime.CreateGameObject("Skidmarks").AddComponent<SkidMarks>();
        marks.Capacity = capacity;
        marks.SurfaceOffset = 0f;
        return marks;
    }

    // Lays a straight strip along +X on flat ground, one segment per `step` units.
    private static int Strip(SkidMarks marks, int segments, float step = 0.5f, float z = 0f, int last = -1)
    {
        for (var i = 0; i < segments; i++)
            last = marks.AddSkidMark(new Vector3(i * step, 0f, z), Vector3.UnitY, 1f, last, 0.2f);
        return last;
    }

    [Fact]
    public void A_strip_joins_each_segment_to_the_one_before_as_a_quad_across_the_surface()
    {
        var marks = Marks();
        var last = Strip(marks, 5);
        Assert.Equal(4, marks.MarkCount); // the first segment only starts the strip
        Assert.True(marks.TryGetQuadEnd(last, out var left, out var right));
        Assert.Equal(0.2f, Vector3.Distance(left, right), 4);
        Assert.Equal(2f, (left.X + right.X) / 2, 4);
        Assert.Equal(0f, left.Y, 4);
        Assert.Equal(0f, (left.Z + right.Z) / 2, 4);
    }

    [Fact]
    public void Starts_that_nothing_joins_and_repeated_points_take_no_room_in_the_pool()
    {
        var marks = Marks(capacity: 16);
        var kept = Strip(marks, 4);
        // A wheel rolling straight starts a strip every step and never continues it; a second step in the same
        // frame repeats the last point.
        for (var i = 0; i < 500; i++)
            marks.AddSkidMark(new Vector3(i, 0f, 5f), Vector3.UnitY, 1f, -1, 0.2f);
        Assert.Equal(kept, marks.AddSkidMark(new Vector3(1.5f, 0f, 0f), Vector3.UnitY, 1f, kept, 0.2f));
        Assert.Equal(3, marks.MarkCount);
        Assert.True(marks.TryGetQuadEnd(kept, out _, out _));
    }

    [Theory]
    [InlineData(4.5f)]   // a respawn teleports the wheel
    [InlineData(float.NaN)]
    public void A_jump_or_a_broken_point_starts_a_new_strip(float x)
    {
        var marks = Marks();
        var last = Strip(marks, 3);
        var next = marks.AddSkidMark(new Vector3(1f + x, 0f, 0f), Vector3.UnitY, 1f, last, 0.2f);
        Assert.Equal(2, marks.MarkCount);
        Assert.False(marks.TryGetQuadEnd(next, out _, out _));
    }

    [Fact]
    public void A_long_drive_reuses_the_oldest_segments()
    {
        var marks = Marks(capacity: 32);
        var last = Strip(marks, 200);
        Assert.Equal(31, marks.MarkCount); // the oldest left has lost the segment it was joined to
        Assert.True(marks.TryGetQuadEnd(last, out var left, out _));
        Assert.Equal(99.5f, left.X, 3);
    }
}

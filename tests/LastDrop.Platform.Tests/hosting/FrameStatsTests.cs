/*
 * Checks the collector of frame times behind a performance report. Frames go in one at a time
 * through Add, extra figures are set through ManagedBytes and Note, and the results come out as
 * percentiles or as one JSON object. Times are compared with a small tolerance, while counts must
 * match exactly.
 */
using System.Text.Json;
using LastDrop.Platform.Hosting;

namespace LastDrop.Platform.Tests.Hosting;

public sealed class FrameStatsTests
{
    [Fact]
    public void Percentiles_come_from_the_frames_by_rank_and_the_report_is_one_json_line()
    {
        var stats = new FrameStats();

        // 100 frames of 1..100 ms; the last one slow, with 10 draw calls and 1000 triangles each.
        for (int ms = 1; ms <= 100; ms++)
        {
            stats.Add(ms, 10, 1000);
        }

        stats.ManagedBytes = 250;
        stats.Note("renderer", "llvmpipe \"quoted\"");
        stats.Note("render_scale", 0.75);

        // With frames of 1 to 100 ms the rank equals the time: half of 100 frames is rank 50, and
        // that frame took 50 ms.
        Assert.Equal(50, stats.Percentile(0.5), 0.01);
        Assert.Equal(95, stats.Percentile(0.95), 0.01);
        Assert.Equal(99, stats.Percentile(0.99), 0.01);
        Assert.Equal(100, stats.Percentile(1), 0.01);

        string json = stats.ToJson();
        Assert.DoesNotContain('\n', json);
        var root = JsonDocument.Parse(json).RootElement;
        Assert.Equal(100, root.GetProperty("frames").GetInt64());
        Assert.Equal(50, root.GetProperty("median_ms").GetDouble(), 0.02);
        Assert.Equal(99, root.GetProperty("p99_ms").GetDouble(), 0.02);
        Assert.Equal(100, root.GetProperty("max_ms").GetDouble(), 0.02);
        Assert.Equal(10, root.GetProperty("draw_calls").GetDouble());
        Assert.Equal(1000, root.GetProperty("triangles").GetDouble());
        Assert.Equal(2.5, root.GetProperty("managed_bytes_per_frame").GetDouble());
        Assert.Equal("llvmpipe \"quoted\"", root.GetProperty("renderer").GetString());
        Assert.Equal(0.75, root.GetProperty("render_scale").GetDouble());
    }

    [Theory]
    [InlineData(5000.0, 5000.0)]
    [InlineData(double.NaN, 0.0)]
    [InlineData(-3.0, 0.0)]
    public void A_frame_beyond_the_histogram_or_not_a_time_keeps_the_counts_sound(double ms, double max)
    {
        var stats = new FrameStats();
        stats.Add(2);
        stats.Add(ms);

        Assert.Equal(2, stats.Frames);
        // A frame of NaN or -3 ms is counted but leaves the maximum at 2; one of 5000 ms becomes
        // both the maximum and the top percentile.
        Assert.Equal(Math.Max(2, max), stats.MaxMilliseconds, 0.001);
        Assert.Equal(Math.Max(2, max), stats.Percentile(1), 0.01);
    }

    [Fact]
    public void No_frames_report_zeros_rather_than_fail()
    {
        var root = JsonDocument.Parse(new FrameStats().ToJson()).RootElement;

        // An average over no frames would divide by zero, and JSON has no number for that result,
        // so plain zeros are required.
        Assert.Equal(0, root.GetProperty("frames").GetInt64());
        Assert.Equal(0, root.GetProperty("median_ms").GetDouble());
        Assert.Equal(0, root.GetProperty("managed_bytes_per_frame").GetDouble());
    }
}

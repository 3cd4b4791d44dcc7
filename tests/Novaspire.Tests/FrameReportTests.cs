/*
 * Pins the figures and the JSON form that FrameReport makes from frame periods in milliseconds,
 * and the command line's refusal to combine a frame report with a screenshot. Percentile is tested
 * directly and again through Format, whose output is parsed back.
 */
using System.Text.Json;

namespace Novaspire.Tests;

public class FrameReportTests
{
    [Theory]
    // Nearest rank: the smallest period that at least p of the frames do not exceed.
    [InlineData(new[] { 10.0 }, 0.99, 10.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, 0.50, 2.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, 0.95, 4.0)]
    [InlineData(new[] { 5.0, 1.0, 3.0 }, 0.50, 3.0)]
    [InlineData(new double[0], 0.99, 0.0)]
    public void Percentiles_are_nearest_rank_over_the_sorted_periods(double[] periods, double p, double expected)
    {
        // Percentile expects ascending input, so a sorted copy is passed and the test's argument
        // stays as it was.
        var sorted = (double[])periods.Clone();
        Array.Sort(sorted);
        Assert.Equal(expected, FrameReport.Percentile(sorted, p));
    }

    [Fact]
    public void The_report_is_one_json_object_with_every_figure()
    {
        // 99 smooth frames and one long one: the mean and p99 see the stall, the median does not.
        var periods = Enumerable.Repeat(16.0, 99).Append(116.0).ToArray();
        var line = FrameReport.Format(periods, cpuSeconds: 1.25);
        Assert.DoesNotContain('\n', line);
        using var doc = JsonDocument.Parse(line);
        var j = doc.RootElement;
        Assert.Equal(100, j.GetProperty("frames").GetInt32());
        // The mean period is (99 * 16 + 116) / 100 = 17 ms, which gives about 58.82 frames per
        // second.
        Assert.Equal(1000.0 / 17.0, j.GetProperty("meanFps").GetDouble(), 2);
        Assert.Equal(16.0, j.GetProperty("p50Ms").GetDouble());
        Assert.Equal(16.0, j.GetProperty("p95Ms").GetDouble());
        // Rank 99 of 100 is the last 16 ms frame, so a single long frame does not move this
        // figure.
        Assert.Equal(16.0, j.GetProperty("p99Ms").GetDouble());
        Assert.Equal(1.25, j.GetProperty("cpuSeconds").GetDouble());

        // With two long frames only 98 are smooth, so rank 99 falls on a 116 ms one.
        var stalls = Enumerable.Repeat(16.0, 98).Concat([116.0, 116.0]).ToArray();
        using var worse = JsonDocument.Parse(FrameReport.Format(stalls, 0));
        Assert.Equal(116.0, worse.RootElement.GetProperty("p99Ms").GetDouble());
    }

    [Fact]
    public void A_frame_report_of_a_screenshot_run_is_refused()
    {
        var stderr = new StringWriter();
        int code = Cli.Run(["--fps-report", "--screenshot", Path.Combine(Path.GetTempPath(), "never.png")], new StringWriter(), stderr);
        Assert.Equal(2, code);
        Assert.Contains("--fps-report", stderr.ToString());
    }
}

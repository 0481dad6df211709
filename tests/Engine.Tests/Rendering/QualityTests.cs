using Seram.Engine;

namespace Seram.Engine.Tests.Rendering;

public sealed class QualityTests
{
    // Frames of one length until Auto has judged this many windows.
    private static AutoQuality Fed(params double[] windows)
    {
        var auto = new AutoQuality();
        foreach (var ms in windows)
            for (int i = 0; i < AutoQuality.SettleFrames + AutoQuality.WindowFrames; i++) auto.Observe(ms);
        return auto;
    }

    [Theory]
    [InlineData(new[] { 5.0 }, QualityLevel.High, true)]
    [InlineData(new[] { 14.0 }, QualityLevel.Medium, false)]
    [InlineData(new[] { 14.0, 9.0 }, QualityLevel.Medium, true)]
    [InlineData(new[] { 14.0, 12.0 }, QualityLevel.Low, true)]
    [InlineData(new[] { 30.0, 30.0, 30.0, 30.0 }, QualityLevel.Low, true)]
    // Held once, a heavier scene steps it down only when frames run clearly long.
    [InlineData(new[] { 5.0, 11.0 }, QualityLevel.High, true)]
    [InlineData(new[] { 5.0, 13.0 }, QualityLevel.Medium, false)]
    public void Auto_steps_down_from_high_while_frames_run_long(double[] windows, QualityLevel expected, bool settled)
    {
        var auto = Fed(windows);
        Assert.Equal(expected, auto.Current.Level);
        Assert.Equal(settled, auto.Settled);
    }

    [Fact]
    public void Auto_never_steps_back_up_so_it_cannot_loop()
    {
        // Long frames, then the cheaper preset makes them short, then long again: down, down, never up.
        var auto = Fed(14.0, 4.0, 4.0, 14.0, 4.0);
        Assert.Equal(QualityLevel.Low, auto.Current.Level);
        var seen = new List<QualityLevel>();
        var a = new AutoQuality();
        for (int w = 0; w < 20; w++)
            for (int i = 0; i < AutoQuality.SettleFrames + AutoQuality.WindowFrames; i++)
            {
                // Each preset's frames: High long, Medium short, so a loop would show as High again.
                a.Observe(a.Current.Level == QualityLevel.High ? 14.0 : 4.0);
                seen.Add(a.Current.Level);
            }
        Assert.DoesNotContain(QualityLevel.High, seen.SkipWhile(l => l == QualityLevel.High));
        Assert.Equal(QualityLevel.Medium, a.Current.Level);
    }

    [Fact]
    public void A_stray_long_frame_does_not_step_it_down_the_median_holds()
    {
        var auto = new AutoQuality();
        for (int i = 0; i < AutoQuality.SettleFrames + AutoQuality.WindowFrames; i++) auto.Observe(i % 10 == 0 ? 50.0 : 6.0);
        Assert.Equal(QualityLevel.High, auto.Current.Level);
        Assert.True(auto.Settled);
    }

    [Fact]
    public void The_presets_go_down_in_every_setting()
    {
        var order = new[] { QualityPreset.High, QualityPreset.Medium, QualityPreset.Low };
        for (int i = 1; i < order.Length; i++)
        {
            Assert.True(order[i].RenderScale < order[i - 1].RenderScale);
            Assert.True(order[i].LightsPerPixel < order[i - 1].LightsPerPixel);
            Assert.True(order[i].DrawDistance < order[i - 1].DrawDistance);
            Assert.True(order[i].DetailDistance < order[i - 1].DetailDistance);
            Assert.Equal(order[i], order[i - 1].Lower);
        }
        Assert.Equal(QualityPreset.Low, QualityPreset.Low.Lower);
        Assert.False(QualityPreset.Low.Shadows);
        Assert.Equal(QualityPreset.High, QualityPreset.Of(QualityLevel.Auto));
    }

    [Theory]
    // cores, learned, starting
    [InlineData(15, 0, 8)]
    [InlineData(8, 0, 7)]
    [InlineData(1, 0, 1)]
    [InlineData(2, 0, 1)]
    [InlineData(64, 0, 8)]
    [InlineData(64, 12, 12)]
    [InlineData(15, 6, 6)]
    // A count learned on a bigger machine does not fit this one.
    [InlineData(8, 12, 7)]
    public void Rasteriser_threads_start_from_what_was_learned_or_the_cores(int cores, int learned, int expected) =>
        Assert.Equal(expected, RasterThreads.Starting(cores, learned));

    [Theory]
    // serial ms, rasteriser CPU ms, cores, fewest
    [InlineData(2.0, 10.0, 15, 2)]
    [InlineData(4.0, 40.0, 15, 10)]
    [InlineData(1.0, 2.0, 15, 1)]
    // The game's own thread alone is over: as many as there are.
    [InlineData(12.0, 40.0, 8, 8)]
    [InlineData(4.0, 40.0, 8, 8)]
    [InlineData(double.NaN, 1.0, 8, 8)]
    public void The_fewest_threads_that_hold_the_target(double serial, double raster, int cores, int expected) =>
        Assert.Equal(expected, RasterThreads.Fewest(serial, raster, cores, targetMs: 8.0));
}

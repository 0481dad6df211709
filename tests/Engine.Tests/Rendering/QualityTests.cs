using Seram.Engine;

namespace Seram.Engine.Tests.Rendering;

public sealed class QualityTests
{
    // Frames of one length until Auto has judged this many windows (with a CPU per frame, when given).
    private static AutoQuality Fed(params double[] windows) => Fed(windows, null);

    private static AutoQuality Fed(double[] windows, double[]? cpu)
    {
        var auto = new AutoQuality();
        for (int w = 0; w < windows.Length; w++)
            for (int i = 0; i < AutoQuality.SettleFrames + AutoQuality.WindowFrames; i++)
                auto.Observe(windows[w], cpu?[w] ?? double.NaN);
        return auto;
    }

    [Theory]
    [InlineData(new[] { 5.0 }, QualityLevel.High, true)]
    [InlineData(new[] { 14.0 }, QualityLevel.Medium, false)]
    [InlineData(new[] { 14.0, 9.0 }, QualityLevel.Medium, true)]
    [InlineData(new[] { 14.0, 12.0 }, QualityLevel.Low, false)]
    [InlineData(new[] { 14.0, 12.0, 9.0 }, QualityLevel.Low, true)]
    // Held once, a heavier scene steps it down only when frames run clearly long.
    [InlineData(new[] { 5.0, 11.0 }, QualityLevel.High, true)]
    [InlineData(new[] { 5.0, 13.0 }, QualityLevel.Medium, false)]
    public void Auto_steps_down_from_high_while_frames_run_long(double[] windows, QualityLevel expected, bool settled)
    {
        var auto = Fed(windows);
        Assert.Equal(expected, auto.Current.Level);
        Assert.Equal(settled, auto.Settled);
    }

    [Theory]
    // wall ms, CPU ms per window; the level and render scale share it ends at
    [InlineData(new[] { 5.0 }, new[] { 15.0 }, QualityLevel.High, 1.0f)]
    // Quick enough, but the frame keeps more than a core and a third busy: down it goes.
    [InlineData(new[] { 5.0 }, new[] { 40.0 }, QualityLevel.Medium, 0.85f)]
    [InlineData(new[] { 5.0, 5.0, 5.0 }, new[] { 40.0, 40.0, 40.0 }, QualityLevel.Low, 0.6f)]
    [InlineData(new[] { 5.0, 5.0, 5.0 }, new[] { 40.0, 30.0, 20.0 }, QualityLevel.Low, 0.7f)]
    // Past Low it lowers the render scale down to the least, and stops there.
    [InlineData(new[] { 30.0, 30.0, 30.0, 30.0, 30.0, 30.0, 30.0, 30.0 }, new[] { 60.0, 60.0, 60.0, 60.0, 60.0, 60.0, 60.0, 60.0 },
                QualityLevel.Low, QualityPreset.LeastRenderScale)]
    // The CPU unknown (another system): the wall time alone decides.
    [InlineData(new[] { 5.0 }, new[] { double.NaN }, QualityLevel.High, 1.0f)]
    public void Auto_judges_the_frames_cpu_as_well_as_their_time(double[] wall, double[] cpu, QualityLevel level, float scale)
    {
        var auto = Fed(wall, cpu);
        Assert.Equal(level, auto.Current.Level);
        Assert.Equal(scale, auto.Current.RenderScale, 3);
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
        // Below Low only the render scale goes on down, to the least, where it stays.
        var p = QualityPreset.Low;
        for (int i = 0; i < 10 && !p.IsLowest; i++)
        {
            var next = p.Lower;
            Assert.True(next.RenderScale < p.RenderScale);
            Assert.Equal(p with { RenderScale = next.RenderScale }, next);
            p = next;
        }
        Assert.True(p.IsLowest);
        Assert.Equal(QualityPreset.LeastRenderScale, p.RenderScale, 3);
        Assert.Equal(p, p.Lower);
        Assert.False(QualityPreset.Low.IsLowest);
        Assert.False(QualityPreset.Low.Shadows);
        Assert.Equal(QualityPreset.High, QualityPreset.Of(QualityLevel.Auto));
    }

    [Theory]
    // cores, learned, starting
    [InlineData(15, 0, 6)]
    [InlineData(8, 0, 4)]
    [InlineData(4, 0, 2)]
    [InlineData(1, 0, 1)]
    [InlineData(2, 0, 1)]
    [InlineData(64, 0, 6)]
    [InlineData(64, 12, 12)]
    [InlineData(15, 9, 9)]
    // A count learned on a bigger machine does not fit this one.
    [InlineData(8, 12, 4)]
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

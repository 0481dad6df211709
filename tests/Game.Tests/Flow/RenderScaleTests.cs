using Seram.Engine;

namespace Seram.Game.Tests.Flow;

public class RenderScaleTests
{
    [Theory]
    [InlineData(null, 0f)]
    [InlineData("0", 0f)]
    [InlineData("0.75", 0.75f)]
    [InlineData("0.6", 0.5f)]
    [InlineData("0.9", 1f)]
    [InlineData("7", 1f)]
    [InlineData("-1", 0f)]
    [InlineData("NaN", 0f)]
    [InlineData("half", 0f)]
    public void A_stored_render_scale_reads_as_the_nearest_offered_one(string? stored, float expected)
    {
        var prefs = SettingsStore.InMemory(new Log(null, echo: false));
        if (stored != null) prefs.Set(GameOptions.RenderScaleKey, stored);
        Assert.Equal(expected, GameOptions.For(prefs).RenderScale);
    }

    [Fact]
    public void The_options_step_through_every_scale_and_back_to_automatic()
    {
        var prefs = SettingsStore.InMemory(new Log(null, echo: false));
        var o = GameOptions.For(prefs);
        var seen = new List<float>();
        for (int i = 0; i < GameOptions.RenderScales.Length; i++)
        {
            o.StepRenderScale(1);
            seen.Add(o.RenderScale);
        }
        Assert.Equal(new[] { 1f, 0.75f, 0.5f, 0f }, seen);
        o.StepRenderScale(-1);
        Assert.Equal(0.5f, o.RenderScale);
        Assert.Equal("0.5", prefs.Get(GameOptions.RenderScaleKey));
    }
}

public class QualityOptionTests
{
    [Theory]
    [InlineData(null, QualityLevel.Auto)]
    [InlineData("Low", QualityLevel.Low)]
    [InlineData("High", QualityLevel.High)]
    [InlineData("high", QualityLevel.Auto)]
    [InlineData("7", QualityLevel.Auto)]
    [InlineData("Ultra", QualityLevel.Auto)]
    public void A_stored_quality_reads_as_a_preset_or_auto(string? stored, QualityLevel expected)
    {
        var prefs = SettingsStore.InMemory(new Log(null, echo: false));
        if (stored != null) prefs.Set(GameOptions.QualityKey, stored);
        Assert.Equal(expected, GameOptions.For(prefs).Quality);
    }

    [Fact]
    public void The_options_step_through_every_quality_and_back_to_auto()
    {
        var prefs = SettingsStore.InMemory(new Log(null, echo: false));
        var o = GameOptions.For(prefs);
        var seen = new List<QualityLevel>();
        for (int i = 0; i < 4; i++)
        {
            o.StepQuality(1);
            seen.Add(o.Quality);
        }
        Assert.Equal(new[] { QualityLevel.Low, QualityLevel.Medium, QualityLevel.High, QualityLevel.Auto }, seen);
        o.StepQuality(-1);
        Assert.Equal("High", prefs.Get(GameOptions.QualityKey));
    }

    [Theory]
    [InlineData("6/CORES", 6)]
    [InlineData("6/1000", 0)]
    [InlineData("0/CORES", 0)]
    [InlineData("99/CORES", 0)]
    [InlineData("six", 0)]
    [InlineData("", 0)]
    public void Learned_rasteriser_threads_hold_only_on_the_cores_they_were_learned_on(string stored, int expected)
    {
        var prefs = SettingsStore.InMemory(new Log(null, echo: false));
        prefs.Set(GameOptions.RasterThreadsKey, stored.Replace("CORES", Environment.ProcessorCount.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        var o = GameOptions.For(prefs);
        Assert.Equal(expected, o.LearnedRasterThreads);
        o.LearnedRasterThreads = 3;
        Assert.Equal(3, o.LearnedRasterThreads);
    }
}

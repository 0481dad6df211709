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

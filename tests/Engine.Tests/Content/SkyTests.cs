/*
 * Builds one-object scenes with a sky key and checks the resulting Sky component, the error for an
 * unknown kind, and that looking up the sky in a running world does not allocate.
 */
using Seram.Engine.Tests.Core;

namespace Seram.Engine.Tests.Content;

/// <summary>A scene's sky: its kind gives the look, and keys set beside it win whatever their order.</summary>
public sealed class SkyTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The second case puts fog before kind and still expects 0.01, so applying the kind must not
    /// overwrite a key read earlier. An empty map gives the night look.
    /// </summary>
    [Theory]
    [InlineData("{ kind: dawn }", SkyKind.Dawn, 0.03f, true)]
    [InlineData("{ fog: 0.01, kind: dawn }", SkyKind.Dawn, 0.01f, true)]
    [InlineData("{ kind: dawn, shadows: false }", SkyKind.Dawn, 0.03f, false)]
    [InlineData("{ kind: underground }", SkyKind.Underground, 0.06f, false)]
    [InlineData("{}", SkyKind.Night, 0.03f, false)]
    public void The_kind_gives_the_look_and_each_key_replaces_one_value(string yaml, SkyKind kind, float fog, bool shadows)
    {
        content.Scene("Sky", $"objects:\n  - name: Sky\n    sky: {yaml}\n");
        var sky = content.Library().BuildScene("Sky")[0].Get<Sky>();

        Assert.NotNull(sky);
        Assert.Equal(kind, sky.Kind);
        Assert.Equal(fog, sky.FogDensity, 4);
        Assert.Equal(shadows, sky.LongShadows);
        // No case sets the horizon, so it must come from the look of the kind.
        Assert.Equal(Sky.Looks[kind].Horizon, sky.Horizon);
    }

    [Fact]
    public void A_wrong_kind_names_the_choices()
    {
        content.Scene("Bad", "objects:\n  - name: Sky\n    sky: { kind: noon }\n");
        var e = Assert.Throws<ContentException>(() => content.Library().BuildScene("Bad"));
        Assert.Equal(3, e.Line);
        Assert.Contains("sky kind", e.Problem);
        Assert.Contains("dawn", e.Problem, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Finding_the_sky_every_frame_allocates_nothing()
    {
        // The objects after the sky, one of them nested, give the lookup more than a single object
        // to deal with.
        content.Scene("Night", "objects:\n  - name: Sky\n    sky: { kind: dawn }\n  - name: After\n    children:\n      - name: Child\n");
        var w = new World(new WorldOptions { Scenes = content.Library() });
        w.Scenes.LoadNow("Night");
        // This first call also keeps one-time allocations out of the measurement below.
        Assert.Equal(SkyKind.Dawn, Sky.Of(w).Kind);

        Allocations.AssertNone(() =>
        {
            for (int i = 0; i < 200; i++) Sky.Of(w);
        });
    }
}

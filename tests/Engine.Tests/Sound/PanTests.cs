using System.Numerics;
using Seram.Engine;

namespace Seram.Engine.Tests.Sound;

public class PanTests
{
    // The listener faces +Z, so its right hand points along -X.
    private static readonly Vector3 Right = -Vector3.UnitX;

    [Theory]
    [InlineData(-5f, 0f, 0.8f, true)]    // on the right
    [InlineData(5f, 0f, -0.8f, true)]    // on the left
    [InlineData(0f, 5f, 0f, true)]       // straight ahead
    [InlineData(0f, -5f, 0f, true)]      // straight behind
    [InlineData(-5f, 5f, 0.566f, true)]  // ahead and to the right
    [InlineData(0.1f, 0f, 0f, true)]     // at the listener's own place
    [InlineData(-5f, 0f, 0f, false)]     // music and voice ignore where they stand
    public void A_source_sits_on_the_side_it_stands(float x, float z, float expected, bool spatial)
    {
        var o = new SceneObject("Radio") { LocalPosition = new Vector3(x, 1.6f, z) };
        var s = new SoundSource { Spatial = spatial };
        o.Add(s);
        Assert.Equal(expected, SoundSystem.Pan(s, new Vector3(0, 1.6f, 0), Right), 3);
    }
}

using Seram.Engine;

namespace Seram.Game;

/// <summary>A subtitle object that stays <see cref="timeout"/> seconds and then hands over to the next one in its chain.</summary>
public sealed class Subtitle : Behaviour
{
    [TemplateName] public string thenext = "";
    public float timeout = 5f;

    // Made with the behaviour, so a line coming up allocates nothing.
    private readonly Action handOver;

    public Subtitle() => handOver = HandOver;

    public override void OnCreate() => After(timeout, handOver);

    private void HandOver()
    {
        // A chain that names a missing template keeps its last line on screen.
        if (thenext.Length > 0 && World.Instantiate(thenext) == null) return;
        World.Remove(Owner);
    }
}

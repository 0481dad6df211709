using Seram.Engine;

namespace Seram.Game;

/// <summary>A subtitle object that stays <see cref="timeout"/> seconds and then hands over to the next one in its chain.</summary>
public sealed class Subtitle : Behaviour
{
    [TemplateName] public string thenext = "";
    public float timeout = 5f;

    public override void OnCreate()
    {
        StartRoutine(Destroyme(timeout));
    }

    private IEnumerator<Wait> Destroyme(float delay)
    {
        yield return Wait.Seconds(delay);
        if (thenext.Length > 0 && World.Instantiate(thenext) == null)
        {
            // A chain that names a missing template keeps its last line on screen.
            yield break;
        }
        World.Remove(Owner);
    }
}

using Seram.Engine;

namespace Seram.Game;

/// <summary>Pops up an alert window with a title and a message.</summary>
public sealed class TombleAlert : Behaviour
{
#pragma warning disable IDE1006 // the name tests use
    /// <summary>The alert service of the world played on this thread (see <see cref="GameState.Ambient"/>).</summary>
    public static TombleAlert? me
    {
        get => GameState.Ambient?.Firsts.Get<TombleAlert>();
        set => GameState.Ambient?.Firsts.Set(value);
    }
#pragma warning restore IDE1006

    /// <summary>The world's one TombleAlert, or null.</summary>
    public static TombleAlert? Of(World world) => GameState.Of(world).Firsts.Get<TombleAlert>();

    public Template? calert;
    public string alerttitle = "Alert Title";
    public string alertcontent = "Alert Content";

    public override void OnCreate()
    {
        this.KeepFirst();
    }

    public void Alert(string title, string content)
    {
        alerttitle = title;
        alertcontent = content;
        World.Instantiate(calert);
    }
}

using Seram.Engine;

namespace Seram.Game;

/// <summary>Diagnostic: logs a word with no dictionary row every frame, to see the language at work.</summary>
public sealed class Test : Behaviour
{
    public override void OnFrame()
    {
        var gl = GameLanguage.For(this);
        if (gl != null) World.Log.Info(gl.Say("Some word."));
    }
}

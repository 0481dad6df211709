using Seram.Engine;

namespace Seram.Game;

/// <summary>The end screen: "continue" starts the story over from the first scene; its controls open links.</summary>
public sealed class Tamat : Behaviour
{
    public override void OnCreate()
    {
        var data = GameMain.Data(World);
        if (data == null) return;
        data.scene = "Scene0";
        GameMain.SaveData(World);
    }

    public void OpenUrl(string url) => World.Device.OpenUrl(url);
}

using Seram.Engine;

namespace Seram.Game;

/// <summary>Makes the scene it stands in the one "continue" loads.</summary>
public sealed class LevelInit : Behaviour
{
    public Scene? scene;

    public override void OnCreate()
    {
        scene = World.Scenes.ActiveScene;
        var data = GameMain.Data(World);
        if (data == null) return;
        data.scene = scene.Name;
        GameMain.SaveData(World);
    }
}

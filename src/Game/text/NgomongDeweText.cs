using Seram.Engine;

namespace Seram.Game;

/// <summary>The monologue bubble: its child "Text" shows the line.</summary>
public sealed class NgomongDeweText : Behaviour
{
    /// <summary>
    /// A new remark takes the place of one still on screen: the older bubble is hidden (it stays until
    /// its own time is up), so two lines said close together never print over each other.
    /// </summary>
    public override void OnCreate()
    {
        HideOthers(World.Scenes.ActiveScene.RootObjects);
        HideOthers(World.Scenes.KeptScene.RootObjects);
    }

    // A plain walk of the loaded objects, so a bubble coming up allocates nothing.
    private void HideOthers(IReadOnlyList<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o != Owner && o.ActiveSelf && o.Get<NgomongDeweText>() != null) o.SetActive(false);
            HideOthers(o.Children);
        }
    }

    public void SetText(string msg)
    {
        var w = Owner.FindChild("Text")?.Get<TextWidget>();
        if (w != null) w.Text = msg;
    }
}

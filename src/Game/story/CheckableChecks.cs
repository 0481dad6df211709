using Seram.Engine;

#pragma warning disable CA1716 // "Step" is a keyword only in another language; nothing here is called from one

namespace Seram.Game;

/// <summary>
/// The check button's handler: looks up the inspected volume in the story's checkpoints, stages
/// the scene or moves the continue point on, and loads the next scene under the loading message.
/// Also owns the scene's alert panel.
/// </summary>
public sealed class CheckableChecks : Behaviour
{
    /// <summary>What a checkpoint does: collect, move down or up by 500, show a template, set the saved scene or start point.</summary>
    public enum Step { Collect, Down, Up, Show, Scene, StartPoint }

    /// <summary>One story checkpoint: its steps in order, then the scene it loads ("" for none).</summary>
    public sealed record Checkpoint(string Name, (Step Step, string Arg)[] Steps, string Scene);

    /// <summary>The story checkpoints, by the name of the inspected volume or item.</summary>
    public static readonly IReadOnlyDictionary<string, Checkpoint> Checkpoints = new Checkpoint[]
    {
        new("Checkable-tanyanenek", new[] { (Step.Scene, "Scene6") }, "Dialog1"),
        new("Checkable-koksepi", new[] { (Step.Down, "Checkable-koksepi"), (Step.Up, "Checkable-kemanaya"), (Step.Show, "Audio24") }, ""),
        new("Checkable-kemanaya", new[] { (Step.Show, "Audio25"), (Step.Down, "Checkable-kemanaya"), (Step.Up, "Checkable-kaburnaikmobil"), (Step.Show, "NenekMbrangkang") }, ""),
        new("Checkable-kaburnaikmobil", new[] { (Step.Scene, "Scene9") }, "Scene9"),
        new("Checkable-IniHapeDargo", new[] { (Step.StartPoint, "StartPoint-liatpintubawahtanah"), (Step.Scene, "Scene15") }, "Dialog3"),
        new("Linggis(Clone)", new[] { (Step.Collect, "Linggis(Clone)"), (Step.Up, "Checkable-pintumasukbunker"), (Step.Up, "AudioTrigger-Audio37"), (Step.Show, "Kunti2") }, ""),
        new("Checkable-pintumasukbunker", Array.Empty<(Step, string)>(), "Scene16"),
        new("Checkable-dargodipenjara", new[] { (Step.Scene, "Scene16"), (Step.StartPoint, "StartPoint-ayonyarikunci"), (Step.Collect, "Checkable-dargodipenjara") }, "Dialog4"),
        new("KunciPenjara(Clone)", new[] { (Step.Collect, "KunciPenjara(Clone)"), (Step.Scene, "Scene18"), (Step.StartPoint, "StartPoint") }, "Dialog5"),
        // A second entry for the key keeps freeing Dargo in reach at the next start.
        new("CheckableMasukWowongan", new[] { (Step.Collect, "KunciPenjara(Clone)"), (Step.Scene, "Scene16"), (Step.StartPoint, "StartPoint-Mrosot") }, "Scene16"),
        new("Checkable-Bebaskandargo", new[] { (Step.Scene, "Scene19"), (Step.StartPoint, "StartPoint") }, "Scene19"),
        new("Checkable-naiksumur", new[] { (Step.Scene, "Scene20"), (Step.StartPoint, "StartPoint") }, "Scene20"),
        new("BoatFinal(Clone)", new[] { (Step.Scene, "Scene23") }, "Scene23"),
    }.ToDictionary(c => c.Name, StringComparer.Ordinal);

    /// <summary>The scenes and templates the checkpoints name, for the content check.</summary>
    [NamesContent]
    public static IEnumerable<CodeName> ContentNames()
    {
        foreach (var c in Checkpoints.Values)
        {
            var where = $"checkpoint '{c.Name}'";
            if (c.Scene.Length > 0) yield return CodeName.Scene(c.Scene, where);
            foreach (var (step, arg) in c.Steps)
            {
                if (step == Step.Scene) yield return CodeName.Scene(arg, where);
                if (step == Step.Show) yield return CodeName.Template(arg, where);
            }
        }
    }

    public SceneObject? PlayerObject;
    public SceneObject? PlayerAlert;
    public SceneObject? LoadingMessage;

    public override void OnCreate()
    {
        PlayerObject = World.Find("Player");
        StartRoutine(HideLoadingMessage(1.5f));
    }

    private IEnumerator<Wait> HideLoadingMessage(float waitTime)
    {
        // Real time, so a pause right after the scene starts does not keep the message on screen.
        yield return Wait.RealSeconds(waitTime);
        LoadingMessage?.SetActive(false);
    }

    /// <summary>Bound to the check button.</summary>
    public void CheckIt()
    {
        // What the player aims at, else the volume they stand in.
        string name = Owner.Get<CheckAim>()?.Picked?.Name ?? PlayerObject?.Get<Player>()?.currentCheckable ?? "";
        World.Log.Info("Current Checkable: " + name);
        string target = "";
        if (Checkpoints.TryGetValue(name, out var row))
        {
            foreach (var (step, arg) in row.Steps) Perform(step, arg);
            target = row.Scene;
        }
        GameMain.SaveData(World);
        if (target.Length > 0)
        {
            LoadingMessage?.SetActive(true);
            World.Scenes.Load(target, refused: () => LoadingMessage?.SetActive(false));
        }
        World.Find("Check")?.SetActive(false);
    }

    private void Perform(Step step, string arg)
    {
        switch (step)
        {
            case Step.Collect: CheckableManager.CollectObject(World, arg); break;
            case Step.Down: CheckableManager.HideObject(World, true, arg); break;
            case Step.Up: CheckableManager.HideObject(World, false, arg); break;
            case Step.Show: ShowAnObject(arg); break;
            case Step.Scene: SetScene(arg); break;
            case Step.StartPoint: SetStartPoint(arg); break;
        }
    }

    public void ShowAlert(string msg)
    {
        if (PlayerAlert == null) return;
        PlayerAlert.SetActive(true);
        var text = PlayerAlert.FindChild("Text")?.Get<TextWidget>();
        if (text != null) text.Text = msg;
    }

    /// <summary>Bound to the alert's close control.</summary>
    public void HideAlert()
    {
        PlayerAlert?.SetActive(false);
    }

    public void ShowAnObject([TemplateName] string oname)
    {
        World.Instantiate(oname);
    }

    private void SetScene(string scene)
    {
        if (GameMain.Data(World) is { } record) record.scene = scene;
    }

    private void SetStartPoint(string startpoint)
    {
        if (GameMain.Data(World) is { } record) record.startpoint = startpoint;
    }
}

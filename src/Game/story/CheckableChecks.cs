using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The check button's handler: looks up the inspected volume in the story's checkpoints, stages
/// the scene or moves the continue point on, and loads the next scene under the loading message.
/// Also owns the scene's alert panel.
/// </summary>
public sealed class CheckableChecks : Behaviour
{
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
        yield return Wait.Seconds(waitTime);
        LoadingMessage?.SetActive(false);
    }

    /// <summary>Bound to the check button.</summary>
    public void CheckIt()
    {
        string name = PlayerObject?.Get<Player>()?.currentCheckable ?? "";
        World.Log.Info("Current Checkable: " + name);
        string target = "";
        switch (name)
        {
            case "Checkable-tanyanenek":
                SetScene("Scene6");
                target = "Dialog1";
                break;
            case "Checkable-koksepi":
                CheckableManager.HideObject(true, "Checkable-koksepi");
                CheckableManager.HideObject(false, "Checkable-kemanaya");
                ShowAnObject("Audio24");
                break;
            case "Checkable-kemanaya":
                ShowAnObject("Audio25");
                CheckableManager.HideObject(true, "Checkable-kemanaya");
                CheckableManager.HideObject(false, "Checkable-kaburnaikmobil");
                ShowAnObject("NenekMbrangkang");
                break;
            case "Checkable-kaburnaikmobil":
                SetScene("Scene9");
                target = "Scene9";
                break;
            case "Checkable-IniHapeDargo":
                SetStartPoint("StartPoint-liatpintubawahtanah");
                SetScene("Scene15");
                target = "Dialog3";
                break;
            case "Linggis(Clone)":
                CheckableManager.CollectObject("Linggis(Clone)");
                CheckableManager.HideObject(false, "Checkable-pintumasukbunker");
                CheckableManager.HideObject(false, "AudioTrigger-Audio37");
                ShowAnObject("Kunti2");
                break;
            case "Checkable-pintumasukbunker":
                target = "Scene16";
                break;
            case "Checkable-dargodipenjara":
                SetScene("Scene16");
                SetStartPoint("StartPoint-ayonyarikunci");
                CheckableManager.CollectObject("Checkable-dargodipenjara");
                target = "Dialog4";
                break;
            case "KunciPenjara(Clone)":
                CheckableManager.CollectObject("KunciPenjara(Clone)");
                SetScene("Scene18");
                SetStartPoint("StartPoint");
                target = "Dialog5";
                break;
            case "CheckableMasukWowongan":
                // A second entry for the key keeps freeing Dargo in reach at the next start.
                CheckableManager.CollectObject("KunciPenjara(Clone)");
                SetScene("Scene16");
                SetStartPoint("StartPoint-Mrosot");
                target = "Scene16";
                break;
            case "Checkable-Bebaskandargo":
                SetScene("Scene19");
                SetStartPoint("StartPoint");
                target = "Scene19";
                break;
            case "Checkable-naiksumur":
                SetScene("Scene20");
                SetStartPoint("StartPoint");
                target = "Scene20";
                break;
            case "BoatFinal(Clone)":
                SetScene("Scene23");
                target = "Scene23";
                break;
        }
        GameMain.SaveData();
        if (target.Length > 0)
        {
            LoadingMessage?.SetActive(true);
            World.Scenes.Load(target, refused: () => LoadingMessage?.SetActive(false));
        }
        World.Find("Check")?.SetActive(false);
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

    public void ShowAnObject(string oname)
    {
        World.Instantiate(oname);
    }

    private static void SetScene(string scene)
    {
        if (GameMain.gdt != null) GameMain.gdt.scene = scene;
    }

    private static void SetStartPoint(string startpoint)
    {
        if (GameMain.gdt != null) GameMain.gdt.startpoint = startpoint;
    }
}

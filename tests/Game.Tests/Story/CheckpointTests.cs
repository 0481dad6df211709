using System.Numerics;
using Seram.Engine;
using static Seram.Game.Tests.Story.StoryRig;

namespace Seram.Game.Tests.Story;

public class CheckpointTests
{
    private static readonly string[] Staged =
    {
        "Checkable-koksepi", "Checkable-kemanaya", "Checkable-kaburnaikmobil", "Checkable-pintumasukbunker",
        "AudioTrigger-Audio37", "Linggis(Clone)", "Checkable-dargodipenjara", "KunciPenjara(Clone)",
    };

    private static readonly string[] Loadable =
        { "Dialog1", "Dialog3", "Dialog4", "Dialog5", "Scene9", "Scene16", "Scene19", "Scene20", "Scene23" };

    private static readonly string[] Shown = { "Audio24", "Audio25", "NenekMbrangkang", "Kunti2" };

    /// <summary>A room holding every staged object at height 0, the player, the check button and the handler.</summary>
    private static World CheckpointRoom()
    {
        var scenes = new CodeScenes().Scene("Room", () =>
        {
            var check = Owner("Check", new Button());
            var loading = Obj("LoadingMessage");
            var alertText = Owner("Text", new TextWidget());
            var alert = Obj("Alert", Vector3.Zero, "Untagged", alertText);
            alert.SetActive(false);
            var list = new List<SceneObject>
            {
                Owner("Player", new Player { checkButton = check }),
                check, loading, alert,
                Owner("Hud", new CheckableChecks { LoadingMessage = loading, PlayerAlert = alert }),
            };
            foreach (var n in Staged) list.Add(Obj(n, new Vector3(1, 0, 2)));
            return list;
        });
        foreach (var n in Loadable) scenes.Scene(n, () => new[] { Obj("Stage") });
        foreach (var n in Shown) scenes.Template(n, () => Obj(n));
        return StartGame(scenes, "Room");
    }

    public static IEnumerable<object?[]> Rows => new[]
    {
        // name, scene, startpoint, collected, loaded, moved (name:y), created
        Row("Checkable-tanyanenek", "Scene6", "StartPoint-Warung", "", "Dialog1", "", ""),
        Row("Checkable-koksepi", "Scene0", "StartPoint-Warung", "", null, "Checkable-koksepi:-500 Checkable-kemanaya:500", "Audio24"),
        Row("Checkable-kemanaya", "Scene0", "StartPoint-Warung", "", null, "Checkable-kemanaya:-500 Checkable-kaburnaikmobil:500", "Audio25 NenekMbrangkang"),
        Row("Checkable-kaburnaikmobil", "Scene9", "StartPoint-Warung", "", "Scene9", "", ""),
        Row("Checkable-IniHapeDargo", "Scene15", "StartPoint-liatpintubawahtanah", "", "Dialog3", "", ""),
        Row("Linggis(Clone)", "Scene0", "StartPoint-Warung", "Linggis(Clone)", null, "Checkable-pintumasukbunker:500 AudioTrigger-Audio37:500", "Kunti2"),
        Row("Checkable-pintumasukbunker", "Scene0", "StartPoint-Warung", "", "Scene16", "", ""),
        Row("Checkable-dargodipenjara", "Scene16", "StartPoint-ayonyarikunci", "Checkable-dargodipenjara", "Dialog4", "", ""),
        Row("KunciPenjara(Clone)", "Scene18", "StartPoint", "KunciPenjara(Clone)", "Dialog5", "", ""),
        Row("CheckableMasukWowongan", "Scene16", "StartPoint-Mrosot", "KunciPenjara(Clone)", "Scene16", "", ""),
        Row("Checkable-Bebaskandargo", "Scene19", "StartPoint", "", "Scene19", "", ""),
        Row("Checkable-naiksumur", "Scene20", "StartPoint", "", "Scene20", "", ""),
        Row("BoatFinal(Clone)", "Scene23", "StartPoint-Warung", "", "Scene23", "", ""),
        Row("", "Scene0", "StartPoint-Warung", "", null, "", ""),
        Row("Checkable-Unknown", "Scene0", "StartPoint-Warung", "", null, "", ""),
        Row("checkable-koksepi", "Scene0", "StartPoint-Warung", "", null, "", ""),
    };

    private static object?[] Row(string name, string scene, string start, string collected, string? loaded, string moved, string created) =>
        new object?[] { name, scene, start, collected, loaded, moved, created };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Pressing_check_runs_the_row_of_the_current_checkable(
        string name, string scene, string start, string collected, string? loaded, string moved, string created)
    {
        var w = CheckpointRoom();
        w.Run(2f);
        var player = w.Get("Player").Get<Player>()!;
        var check = w.AllObjects().Single(o => o.Name == "Check");
        check.SetActive(true);
        player.currentCheckable = name;
        w.Prefs.Set(RecordKey, "not written yet");

        w.Get("Hud").Get<CheckableChecks>()!.CheckIt();

        Assert.Equal("Current Checkable: " + name, w.Log.Lines[^1]);
        var record = GameMain.gdt!;
        Assert.Equal(scene, record.scene);
        Assert.Equal(start, record.startpoint);
        Assert.Equal(collected.Split(' ', StringSplitOptions.RemoveEmptyEntries), record.collectedItems);
        // Saved on every press, before any load starts.
        Assert.Equal(record.ToJson(), w.Prefs.Get(RecordKey));
        Assert.False(check.ActiveSelf);
        Assert.Equal(name, player.currentCheckable);

        var movedTo = moved.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(m => m.Split(':')).ToDictionary(m => m[0], m => float.Parse(m[1], System.Globalization.CultureInfo.InvariantCulture));
        foreach (var n in Staged)
        {
            var o = w.AllObjects().Single(x => x.Name == n);
            Assert.Equal(movedTo.TryGetValue(n, out var y) ? y : 0f, o.Position.Y);
            Assert.Equal(new Vector2(1, 2), new Vector2(o.Position.X, o.Position.Z));
        }
        var made = w.AllObjects().Where(o => o.Name.EndsWith("(Clone)", StringComparison.Ordinal) && !Staged.Contains(o.Name))
            .Select(o => o.Name[..^"(Clone)".Length]);
        Assert.Equal(created.Split(' ', StringSplitOptions.RemoveEmptyEntries), made);
        Assert.Equal(loaded != null, w.AllObjects().Single(o => o.Name == "LoadingMessage").ActiveSelf);

        w.Step(Step);
        Assert.Equal(loaded ?? "Room", w.Scenes.ActiveScene.Name);
        // A collected object leaves the scene at the end of the frame.
        if (collected.Length > 0 && loaded == null) Assert.Null(w.Find(collected));
    }

    [Fact]
    public void The_loading_message_goes_1_5_s_after_start_and_alerts_open_and_close()
    {
        var scenes = new CodeScenes().Scene("Room", () =>
        {
            var alert = Obj("Alert", Vector3.Zero, "Untagged", Owner("Text", new TextWidget()));
            alert.SetActive(false);
            var loading = Obj("LoadingMessage");
            return new[] { loading, alert, Owner("Hud", new CheckableChecks { LoadingMessage = loading, PlayerAlert = alert }) };
        });
        var w = StartGame(scenes, "Room");
        w.Run(1.48f);
        Assert.NotNull(w.Find("LoadingMessage"));
        w.Step(Step);
        Assert.Null(w.Find("LoadingMessage"));

        var hud = w.Get("Hud").Get<CheckableChecks>()!;
        hud.ShowAlert("No signal here.");
        Assert.Equal("No signal here.", w.Get("Alert").FindChild("Text")!.Get<TextWidget>()!.Text);
        hud.HideAlert();
        Assert.Null(w.Find("Alert"));
    }
}

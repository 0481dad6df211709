using System.Numerics;
using Seram.Engine;
using static Seram.Game.Tests.Story.StoryRig;

namespace Seram.Game.Tests.Story;

public class PlayerTests
{
    private static readonly Vector3 Far = new(100, 0, 100);

    private static CodeScenes Road()
    {
        var scenes = new CodeScenes()
            .Template("AudioObject19-BTSJauh1", () => Owner("AudioObject19-BTSJauh1", new SoundSource()))
            .Template("AudioObject99-Nobody", () => Obj("AudioObject99-Nobody"))
            .Template("NgomongDewe", Bubble)
            .Template("NenekPlayon", () => Obj("NenekPlayon"))
            .Scene("Scene13", () =>
            {
                var check = Owner("Check", new Button());
                return new[]
                {
                    Owner("Registry", new CheckableManager()),
                    Body(Far, new Player { checkButton = check }),
                    check,
                    Volume("AudioObject19-BTSJauh1", "AudioTriggerV1", Vector3.Zero),
                    Volume("AudioObject99-Nobody", "AudioTriggerV1", new Vector3(0, 0, 10)),
                    Volume("Checkable-A", "Checkable", new Vector3(10, 0, 0)),
                    Volume("Checkable-B", "Checkable", new Vector3(11, 0, 0)),
                };
            });
        foreach (var s in new[] { "Dialog2", "TakutHantu", "TakutAir" }) scenes.Scene(s, () => new[] { Obj("Stage") });
        return scenes;
    }

    [Theory]
    [InlineData("en", "It's sooooo far!")]
    [InlineData("id", "Haduh jauh banget!")]
    [InlineData("ID", "Haduh jauh banget!")]
    public void A_spoken_line_plays_once_with_its_subtitle_and_its_volume_stays_gone(string language, string subtitle)
    {
        var w = StartGame(Road(), "Scene13", language);
        var player = w.Get("Player");
        w.MoveTo(player, Vector3.Zero);

        Assert.Single(w.AllObjects(), o => o.Name == "AudioObject19-BTSJauh1(Clone)");
        Assert.Equal(subtitle, w.Get("NgomongDewe(Clone)").FindChild("Text")!.Get<TextWidget>()!.Text);
        Assert.Null(w.Find("AudioObject19-BTSJauh1"));
        Assert.Equal(new[] { "AudioObject19-BTSJauh1" }, GameMain.gdt!.collectedItems);
        Assert.Contains("\"collectedItems\":[\"AudioObject19-BTSJauh1\"]", w.Prefs.Get(RecordKey));

        w.Scenes.LoadNow("Scene13");
        w.Step(Step);
        Assert.Null(w.Find("AudioObject19-BTSJauh1"));
        w.MoveTo(w.Get("Player"), Vector3.Zero);
        Assert.Null(w.Find("AudioObject19-BTSJauh1(Clone)"));
        Assert.Null(w.Find("NgomongDewe(Clone)"));
    }

    [Fact]
    public void An_unlisted_audio_volume_shows_an_empty_bubble_and_each_bubble_gets_its_own_line()
    {
        var w = StartGame(Road(), "Scene13");
        var player = w.Get("Player");
        w.MoveTo(player, Vector3.Zero);
        w.MoveTo(player, new Vector3(0, 0, 10));
        var texts = w.AllObjects().Where(o => o.Name == "NgomongDewe(Clone)")
            .Select(o => o.FindChild("Text")!.Get<TextWidget>()!.Text).ToArray();
        Assert.Equal(new[] { "It's sooooo far!", "" }, texts);
        Assert.Single(w.AllObjects(), o => o.Name == "AudioObject99-Nobody(Clone)");
    }

    [Fact]
    public void Leaving_either_of_two_checkables_hides_the_button_and_forgets_the_choice()
    {
        var w = StartGame(Road(), "Scene13");
        var player = w.Get("Player");
        var p = player.Get<Player>()!;
        var check = w.AllObjects().Single(o => o.Name == "Check");
        Assert.False(check.ActiveSelf);

        w.MoveTo(player, new Vector3(9.5f, 0, 0));
        Assert.True(check.ActiveSelf);
        Assert.Equal("Checkable-A", p.currentCheckable);
        w.MoveTo(player, new Vector3(10.5f, 0, 0));
        Assert.Equal("Checkable-B", p.currentCheckable);
        // Out of A, still inside B.
        w.MoveTo(player, new Vector3(11.8f, 0, 0));
        Assert.False(check.ActiveSelf);
        Assert.Equal("", p.currentCheckable);
    }

    [Fact]
    public void The_check_button_is_hidden_again_1_5_s_after_the_scene_starts()
    {
        var w = StartGame(Road(), "Scene13");
        var check = w.AllObjects().Single(o => o.Name == "Check");
        w.MoveTo(w.Get("Player"), new Vector3(9.5f, 0, 0));
        w.Run(1.46f);
        Assert.True(check.ActiveSelf);
        w.Step(Step);
        Assert.False(check.ActiveSelf);
        Assert.Equal("Checkable-A", w.Get("Player").Get<Player>()!.currentCheckable);
    }

    [Theory]
    [InlineData("TriggerNelpDargo(Clone)", "Untagged", "Dialog2", "Scene14", "StartPoint-nelponindargo", true)]
    [InlineData("MbahPlayonTrigger(Clone)", "Untagged", "Scene13", "Scene17", "StartPoint", true)]
    [InlineData("Air", "Untagged", "TakutAir", "Scene0", "StartPoint-Warung", false)]
    [InlineData("SellerVolume", "AkuBremo", "TakutHantu", "Scene0", "StartPoint-Warung", false)]
    [InlineData("Just a wall", "Untagged", "Scene13", "Scene0", "StartPoint-Warung", false)]
    public void Story_triggers_move_the_continue_point_or_end_the_run(string name, string tag, string loaded, string scene, string start, bool saved)
    {
        var scenes = Road();
        var w = StartGame(scenes, "Scene13");
        w.Prefs.Set(RecordKey, "untouched");
        var volume = Volume(name, tag, new Vector3(-10, 0, 0));
        w.Add(volume);
        w.Step(Step);
        var player = w.Get("Player");
        player.Position = new Vector3(-10, 0, 0);
        w.Step(Step);
        bool nenekBeforeSwap = w.Find("NenekPlayon(Clone)") != null;

        Assert.Equal(loaded, w.Scenes.ActiveScene.Name);
        Assert.Equal(scene, GameMain.gdt!.scene);
        Assert.Equal(start, GameMain.gdt.startpoint);
        Assert.Equal(saved ? GameMain.gdt.ToJson() : "untouched", w.Prefs.Get(RecordKey));
        if (name == "MbahPlayonTrigger(Clone)")
        {
            Assert.True(nenekBeforeSwap);
            Assert.True(volume.IsRemoved);
        }
    }
}

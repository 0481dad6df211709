/*
 * Checks what happens when the player's body enters trigger volumes: a ghost is moved, a template
 * is created, a camera is switched or a scene is loaded. A course method or the test itself builds
 * the scene, MoveTo carries the player from Far into a volume, and the test reads positions,
 * active objects, the scene or the log. What a volume does depends on its tag and on the name of
 * the volume or its parent, where the part after the dash names the target. Volumes that did their
 * work are gone afterwards in the activator, audio and flying head cases, while camera volumes can
 * be entered again.
 */
using System.Numerics;
using Seram.Engine;
using static Seram.Game.Tests.Story.StoryRig;

namespace Seram.Game.Tests.Story;

public class VolumeTests
{
    /// <summary>Counts an object's arrivals in the world (a template may be built ahead, while its scene loads).</summary>
    private sealed class Arrival(Action arrived) : Component
    {
        protected override void OnAttach() => arrived();
    }

    /// <summary>
    /// The player starts here and returns here between visits, clear of the volumes, which lie no
    /// further out than x = 40 or z = 60. Without the way back, a second visit would not be a new
    /// entry.
    /// </summary>
    private static readonly Vector3 Far = new(100, 0, 100);

    /// <summary>
    /// Ghost starts at -480. There are four volumes: two that raise it, one that lowers it, and one
    /// whose target does not exist.
    /// </summary>
    private static (World, SceneObject) ActivatorCourse()
    {
        var scenes = new CodeScenes().Scene("Course", () => new[]
        {
            Body(Far, new ObjectActivator()),
            Obj("Ghost", new Vector3(0, -480, 0)),
            Volume("ObjectActivator-Ghost", "ObjectActivator", new Vector3(10, 0, 0)),
            Volume("ObjectActivator-Ghost", "ObjectActivator", new Vector3(20, 0, 0)),
            Volume("ObjectDeactivator-Ghost", "ObjectDeactivator", new Vector3(30, 0, 0)),
            Volume("ObjectActivator-Nobody", "ObjectActivator", new Vector3(40, 0, 0)),
        });
        var w = Start(scenes, "Course");
        return (w, w.Get("Player"));
    }

    /// <summary>
    /// In the fifth walk the ghost goes from -480 to -980, then -480, then 20, and three of the
    /// four volumes are used up. In the second, the return to 10 changes nothing because that
    /// volume has gone. In the last, Nobody is not found, so the four volumes stay.
    /// </summary>
    public static IEnumerable<object[]> ActivatorWalks => new[]
    {
        // Spots visited in order, the ghost's height afterwards, volumes left.
        new object[] { new[] { 10f }, 20f, 3 },
        new object[] { new[] { 10f, 100f, 10f }, 20f, 3 },
        new object[] { new[] { 10f, 20f }, 520f, 2 },
        new object[] { new[] { 10f, 30f }, -480f, 2 },
        new object[] { new[] { 30f, 10f, 20f }, 20f, 1 },
        new object[] { new[] { 40f, 100f, 40f }, -480f, 4 },
    };

    [Theory]
    [MemberData(nameof(ActivatorWalks))]
    public void Activators_and_deactivators_move_by_500_and_vanish_after_use(float[] spots, float ghostY, int volumesLeft)
    {
        var (w, player) = ActivatorCourse();
        foreach (var x in spots)
        {
            w.MoveTo(player, new Vector3(x, 0, 0));
            w.MoveTo(player, Far);
        }
        Assert.Equal(ghostY, w.Get("Ghost").Position.Y, 3);
        Assert.Equal(0f, w.Get("Ghost").Position.X);
        // Volumes are told apart by a name that starts with "Object" and has a dash. Removed
        // objects are filtered out so that a used volume does not count as left.
        int left = w.AllObjects().Count(o => !o.IsRemoved && o.Name.StartsWith("Object", StringComparison.Ordinal) && o.Name.Contains('-'));
        Assert.Equal(volumesLeft, left);
    }

    [Fact]
    public void An_inactive_target_is_not_found_and_the_volume_waits()
    {
        var scenes = new CodeScenes().Scene("Course", () =>
        {
            var ghost = Obj("Ghost", new Vector3(0, -480, 0));
            ghost.SetActive(false);
            return new[] { Body(Far, new ObjectActivator()), ghost, Volume("ObjectActivator-Ghost", "ObjectActivator", Vector3.Zero) };
        });
        var w = Start(scenes, "Course");
        w.MoveTo(w.Get("Player"), Vector3.Zero);
        Assert.NotNull(w.Find("ObjectActivator-Ghost"));
        // AllObjects also lists inactive objects, which Find passes over, so the ghost's unchanged
        // height can be read here.
        Assert.Equal(-480f, w.AllObjects().Single(o => o.Name == "Ghost").Position.Y);
    }

    [Fact]
    public void Audio_volume_creates_its_template_once_and_a_missing_one_keeps_the_volume()
    {
        var scenes = new CodeScenes()
            .Template("Audio37", () => Obj("Audio37"))
            .Scene("Course", () => new[]
            {
                Body(Far, new AudioTrigger()),
                Volume("AudioTrigger-Audio37", "AudioTrigger", Vector3.Zero),
                Volume("AudioTrigger-Nothing", "AudioTrigger", new Vector3(10, 0, 0)),
            });
        var w = Start(scenes, "Course");
        var p = w.Get("Player");
        w.MoveTo(p, Vector3.Zero);
        w.MoveTo(p, Far);
        // The second visit finds no volume any more, so there is still one clone. The volume at x
        // = 10 names a template that does not exist; it logs that and stays.
        w.MoveTo(p, Vector3.Zero);
        w.MoveTo(p, new Vector3(10, 0, 0));
        Assert.Single(w.AllObjects(), o => o.Name == "Audio37(Clone)");
        Assert.Null(w.Find("AudioTrigger-Audio37"));
        Assert.NotNull(w.Find("AudioTrigger-Nothing"));
        Assert.True(w.Log.Contains("Template \"Nothing\" not found"));
    }

    /// <summary>
    /// Cam0 starts active and Cam1 to Cam3 inactive. The index is in the parent's name, not the
    /// volume's: the two volumes under CamSwitcher-2 stand at (20, 0, 0) and (20, 0, 5) and both
    /// select Cam2. The parents ending in x and 9 give no usable index for the four cameras.
    /// </summary>
    private static World CameraCourse()
    {
        var scenes = new CodeScenes().Scene("Course", () =>
        {
            var cams = Enumerable.Range(0, 4).Select(i => Obj("Cam" + i)).ToArray();
            for (int i = 1; i < cams.Length; i++) cams[i].SetActive(false);
            // The switcher gets the same objects that join the scene below, so switching one shows
            // through Find.
            var switcher = new CamSwitcher { cams = cams.ToList() };
            var list = new List<SceneObject> { Body(Far, switcher) };
            list.AddRange(cams);
            for (int i = 0; i < 4; i++)
                list.Add(Obj("CamSwitcher-" + i, Vector3.Zero, "Untagged",
                    Volume("CamVolume", "CamSwitcher", new Vector3(10 * i, 0, 0)),
                    Volume("CamVolume", "CamSwitcher", new Vector3(10 * i, 0, 5))));
            list.Add(Obj("CamSwitcher-x", Vector3.Zero, "Untagged", Volume("CamVolume", "CamSwitcher", new Vector3(0, 0, 50))));
            list.Add(Obj("CamSwitcher-9", Vector3.Zero, "Untagged", Volume("CamVolume", "CamSwitcher", new Vector3(0, 0, 60))));
            return list;
        });
        return Start(scenes, "Course");
    }

    /// <summary>
    /// Two volumes of one parent keep the same camera. In the fourth walk camera 3 is switched off
    /// by the bad name while cci stays 3; the fifth shows that a valid volume works again after a
    /// bad one.
    /// </summary>
    public static IEnumerable<object?[]> CameraWalks => new[]
    {
        // Spots entered in order, the active camera afterwards (null: none), cci.
        new object?[] { new[] { new Vector3(0, 0, 0) }, 0, 0 },
        new object?[] { new[] { new Vector3(30, 0, 0), new Vector3(10, 0, 0) }, 1, 1 },
        new object?[] { new[] { new Vector3(20, 0, 0), new Vector3(20, 0, 5) }, 2, 2 },
        new object?[] { new[] { new Vector3(30, 0, 0), new Vector3(0, 0, 50) }, null, 3 },
        new object?[] { new[] { new Vector3(0, 0, 60), new Vector3(20, 0, 0) }, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(CameraWalks))]
    public void Camera_volumes_switch_by_their_parents_index(Vector3[] spots, int? activeCam, int cci)
    {
        var w = CameraCourse();
        var p = w.Get("Player");
        foreach (var s in spots)
        {
            w.MoveTo(p, s);
            w.MoveTo(p, Far);
        }
        // Find passes over inactive cameras, so this lists the indexes of the active ones; an
        // expected null becomes an empty list.
        var active = Enumerable.Range(0, 4).Where(i => w.Find("Cam" + i) != null).ToArray();
        Assert.Equal(activeCam is int c ? new[] { c } : Array.Empty<int>(), active);
        Assert.Equal(cci, p.Get<CamSwitcher>()!.cci);
    }

    [Fact]
    public void A_parent_that_names_no_camera_leaves_the_old_one_off_and_says_so()
    {
        var w = CameraCourse();
        var p = w.Get("Player");
        w.MoveTo(p, new Vector3(0, 0, 50));
        Assert.Null(w.Find("Cam0"));
        Assert.True(w.Log.Contains("CamSwitcher: \"CamSwitcher-x\" names no camera of 4"));
        w.MoveTo(p, new Vector3(0, 0, 60));
        Assert.True(w.Log.Contains("CamSwitcher: \"CamSwitcher-9\" names no camera of 4"));
    }

    /// <summary>
    /// BuyarTrigger works by its exact name, whatever the tag, and the lower case spelling does
    /// nothing. The tag DeathJumpscare loads TakutHantu under either name. KuyangTrigger also
    /// brings the head, even when its tag loads no scene.
    /// </summary>
    [Theory]
    [InlineData("BuyarTrigger", "Anything", "Buyar")]
    [InlineData("buyartrigger", "Anything", "Course")]
    [InlineData("KuyangTrigger", "DeathJumpscare", "TakutHantu")]
    [InlineData("Ditch", "DeathJumpscare", "TakutHantu")]
    [InlineData("KuyangTrigger", "Untagged", "Course")]
    public void Scare_volumes_load_their_scene_and_the_flying_head_comes_once(string name, string tag, string scene)
    {
        // Raised by the Arrival component when a head is attached, so building the template alone
        // does not count.
        int heads = 0;
        var scenes = new CodeScenes()
            .Template("Uyang", () => Owner("Uyang", new Arrival(() => heads++)))
            .Scene("Course", () => new[] { Body(Far, new BuyarTrigger(), new UyangTrigger()), Volume(name, tag, Vector3.Zero) })
            .Scene("Buyar", () => new[] { Obj("Scare") })
            .Scene("TakutHantu", () => new[] { Obj("Scare") });
        var w = Start(scenes, "Course");
        var p = w.Get("Player");
        w.MoveTo(p, Vector3.Zero);
        Assert.Equal(scene, w.Scenes.ActiveScene.Name);
        // Only rows that stay in Course can enter again. The used KuyangTrigger has gone by then,
        // so the head count stays at 1, while buyartrigger is still there.
        if (scene == "Course")
        {
            w.MoveTo(p, Far);
            w.MoveTo(p, Vector3.Zero);
            Assert.Equal(name != "KuyangTrigger", w.Find(name) != null);
        }
        Assert.Equal(name == "KuyangTrigger" ? 1 : 0, heads);
    }
}

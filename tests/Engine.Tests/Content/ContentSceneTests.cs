/*
 * Loads YAML scenes and templates from a temporary content folder and checks the objects, widgets,
 * behaviour fields and timelines that come out. The Door template and the House scene are written
 * when the test class is constructed, and xUnit constructs it anew for each test, so a scene added
 * by one test is not seen by another. Tests that need a scene of their own write it first and only
 * then ask for a library and a world. The Probe behaviour records calls as text ending in "@" and
 * the frame number, which is how timing is checked.
 */
using System.Numerics;
using Seram.Engine.Tests.Core;

namespace Seram.Engine.Tests.Content;

public sealed class ContentSceneTests : IDisposable
{
    /// <summary>
    /// The probe refers to its own child by name. As the template is used several times, "Handle"
    /// exists more than once in a loaded world, and each copy has to find the one below itself.
    /// </summary>
    private const string Door = """
        name: Door
        position: [0, 0, 5]
        shape: { kind: box, size: [1, 2, 0.1], color: "#884422" }
        collider: { shape: box, size: [1, 2, 0.2], trigger: true }
        behaviours:
          - Probe: { label: door, other: Handle }
        children:
          - name: Handle
            position: [0.4, 1, 0]
        """;

    /// <summary>
    /// Many expectations below depend on details here. The timeline's keys and events are listed
    /// out of time order on purpose of the test, the Door template is used once with overrides and
    /// once almost bare, and some keys are left out so that defaults show. Renaming an object also
    /// means changing the references to it in Brain, the button and the timeline.
    /// </summary>
    private const string House = """
        objects:
          - name: Player
            tag: Player
            position: [1, 2, 3]
            rotation: [0, 90, 0]
            scale: 2
            body: { kind: character, radius: 0.4, height: 1.7, step: 0.3 }
            children:
              - name: Eyes
                position: [0, 1.6, 0]
                camera: { fov: 60, near: 0.1, far: 100, depth: 2 }
          - name: Lamp
            scale: [1, 2, 3]
            light: { kind: spot, color: "#ff0000", intensity: 2, range: 5, angle: 30 }
            sound: { clip: wind, volume: 0.5, loop: true, spatial: false, min: 2, max: 9, channel: music }
          - name: Crate
            active: false
            shape: { kind: sphere, texture: bricks.png, emissive: "#102030" }
            collider: { shape: sphere, radius: 0.7, center: [0, 0.5, 0] }
            body: { kind: rigid, velocity: [1, 0, 0], gravity: true, mass: 3 }
            animator: { bools: { isiddle: false, iswalking: true } }
          - name: Car
            body: { kind: vehicle, maxSpeed: 20, steer: 25 }
          - template: Door
            name: FrontDoor
            tag: Door
            position: [0, 0, 9]
            set:
              Probe: { label: front, count: 4 }
          - template: Door
            active: false
          - name: Hud
            rect: { anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5], offsetMin: [-200, -50], offsetMax: [200, 50], order: 3 }
            panel: { color: "#000000c0", fadeTo: "#00000000" }
            children:
              - name: Caption
                text: { text: "Hello", size: 20, align: left, backdrop: true }
              - name: PlayButton
                button:
                  hotkey: E
                  onClick:
                    - { target: Brain, call: Say, arg: "Scene1" }
                    - { target: Brain, call: Count, arg: 3 }
                    - { target: Brain, call: Louder, arg: 0.5 }
                    - { target: Brain, call: Toggle, arg: true }
                    - { target: Brain, call: Ping }
                image: { sprite: bricks.png }
                text: Play
          - name: Brain
            behaviours:
              - Probe:
                  label: brain
                  flag: true
                  count: 7
                  speed: 1.5
                  precise: 2.25
                  mood: scared
                  v2: [1, 2]
                  v3: [1, 2, 3]
                  turn: [0, 90, 0]
                  tint: "#ff000080"
                  other: Handle
                  caption: Caption
                  buddy: FrontDoor
                  spawn: Door
                  clip: creak
                  many: [Player, Lamp, Eyes]
                  numbers: [1, 2.5]
                  spawns: [Door]
                  clips: [creak, wind]
                  words: { Play: Main, Quit: Keluar }
                  pair: [Box, Handle]
          - name: Box
          - name: Director
            timeline:
              play: true
              tracks:
                - target: Box
                  keys:
                    - { t: 1, position: [10, 0, 0], rotation: [0, 90, 0] }
                    - { t: 0, position: [0, 0, 0] }
              events:
                - { t: 1, target: Brain, call: Ping }
                - { t: 0, target: Brain, call: Say, arg: start }
                - { t: 0.5, target: Brain, call: Count, arg: 5 }
        """;

    /// <summary>
    /// Template and Scene hand back the TempContent, so the calls chain into one field that Dispose
    /// can clean up.
    /// </summary>
    private readonly TempContent content = new TempContent().Template("Door", Door).Scene("House", House);

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Loads House at once and runs no step, so callers see the objects as built, before the first
    /// frame. Frame numbers in the tests therefore count from 1 at their own first Step.
    /// </summary>
    private World Load()
    {
        var world = new World(new WorldOptions { Scenes = content.Library() });
        world.Scenes.LoadNow("House");
        return world;
    }

    /// <summary>
    /// Takes the first object of that name and throws if there is none. It suits only names that
    /// are unique in the world; for the two Handle objects the tests go through FindChild on the
    /// right door.
    /// </summary>
    private static SceneObject Obj(World w, string name) => w.AllObjects().First(o => o.Name == name);

    /// <summary>
    /// Allows a distance of 0.0001, since interpolated and composed positions carry rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Objects_get_their_transform_and_components()
    {
        var w = Load();
        var player = Obj(w, "Player");
        Assert.Equal("Player", player.Tag);
        Near(new Vector3(1, 2, 3), player.LocalPosition);
        // Rotations are compared by the angle between them, because their quaternion components
        // need not match to the last bit.
        Assert.True(MathUtil.AngleDegrees(MathUtil.Euler(0, 90, 0), player.LocalRotation) < 0.01f);
        // A single number as scale applies to all three axes, while Lamp below gives three
        // separate numbers.
        Assert.Equal(new Vector3(2), player.LocalScale);
        var motor = player.Get<CharacterMotor>()!;
        Assert.Equal((0.4f, 1.7f, 0.3f), (motor.Radius, motor.Height, motor.StepOffset));
        var cam = Obj(w, "Eyes").Get<Camera>()!;
        Assert.Same(player, Obj(w, "Eyes").Parent);
        Assert.Equal((60f, 0.1f, 100f, 2), (cam.FieldOfView, cam.Near, cam.Far, cam.Depth));

        var lamp = Obj(w, "Lamp");
        Assert.Equal(new Vector3(1, 2, 3), lamp.LocalScale);
        var light = lamp.Get<Light>()!;
        Assert.Equal((LightKind.Spot, new Rgba(1, 0, 0), 2f, 5f, 30f), (light.Kind, light.Color, light.Intensity, light.Range, light.Angle));
        var sound = lamp.Get<SoundSource>()!;
        Assert.Equal(("wind", 0.5f, true, false, 2f, 9f, SoundChannel.Music),
            (sound.Clip!.Name, sound.Volume, sound.Loop, sound.Spatial, sound.MinDistance, sound.MaxDistance, sound.Channel));

        var crate = Obj(w, "Crate");
        Assert.False(crate.ActiveSelf);
        var shape = crate.Get<ShapeRenderer>()!;
        Assert.Equal((ShapeKind.Sphere, "bricks.png"), (shape.Kind, shape.Texture));
        Assert.True(Rgba.TryParse("#102030", out var glow) && shape.Emissive == glow);
        var col = crate.Get<Collider>()!;
        // Crate's collider has no trigger key, so false is the expected default; the door's
        // collider sets it to true.
        Assert.Equal((ColliderShape.Sphere, 0.7f, new Vector3(0, 0.5f, 0), false), (col.Shape, col.Radius, col.Center, col.IsTrigger));
        var rb = crate.Get<RigidBody>()!;
        Assert.Equal((new Vector3(1, 0, 0), true, 3f), (rb.Velocity, rb.UseGravity, rb.Mass));
        var animator = crate.Get<Animator>()!;
        // TryGetBool must succeed and yield false: a flag set to false is kept apart from one that
        // was never set, and GetBool alone would not show the difference.
        Assert.True(animator.TryGetBool("isiddle", out var idle) && !idle);
        Assert.True(animator.GetBool("iswalking"));
        var car = Obj(w, "Car").Get<VehicleController>()!;
        // The scene gives only maxSpeed and steer. The reverse speed of 5 is what a vehicle body
        // ends up with when the file does not mention it.
        Assert.Equal((20f, 25f, 5f), (car.MaxSpeed, car.MaxSteerDegrees, car.MaxReverseSpeed));
    }

    [Fact]
    public void Widgets_share_the_rect_and_stack_in_order()
    {
        var w = Load();
        var hud = Obj(w, "Hud").Get<Panel>()!;
        // The rect is a key beside panel, not inside it, so these values show that the widget
        // takes over its object's rect.
        Assert.Equal((new Vector2(0.5f), new Vector2(-200, -50), new Vector2(200, 50), 3), (hud.AnchorMin, hud.OffsetMin, hud.OffsetMax, hud.Order));
        // The last two hex digits are the alpha, so "#00000000" fades to 0. FadeTo is nullable,
        // and the test fails here if the key was not read.
        Assert.Equal(0f, hud.FadeTo!.Value.A);
        Assert.True(hud.Shows);
        var caption = Obj(w, "Caption").Get<TextWidget>()!;
        Assert.Equal(("Hello", 20f, TextAlign.Left, true), (caption.Text, caption.FontSize, caption.Align, caption.Backdrop));
        var play = Obj(w, "PlayButton");
        // The whole component list is compared, so both the order and the absence of further
        // components count. Button, image, text is also the order of the keys in the scene.
        Assert.Equal(new[] { typeof(Button), typeof(ImageWidget), typeof(TextWidget) }, play.Components.Select(c => c.GetType()));
        // PlayButton writes its text as a plain string, the short form of the map that Caption
        // uses.
        Assert.Equal("Play", play.Get<TextWidget>()!.Text);
        Assert.Equal(Key.E, play.Get<Button>()!.Hotkey);
        Assert.Equal("bricks.png", play.Get<ImageWidget>()!.Sprite);
    }

    [Fact]
    public void Behaviour_fields_of_every_kind_are_set_and_references_resolved()
    {
        var w = Load();
        var p = Obj(w, "Brain").Get<Probe>()!;
        // One value per simple field type: text, bool, int, float, double and enum. The scene
        // writes the mood as "scared", so enum names match without regard to case.
        Assert.Equal(("brain", true, 7, 1.5f, 2.25, Mood.Scared), (p.label, p.flag, p.count, p.speed, p.precise, p.mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (p.v2, p.v3));
        Assert.True(MathUtil.AngleDegrees(MathUtil.Euler(0, 90, 0), p.turn) < 0.01f);
        // The alpha digits 80 are hexadecimal for 128, and 128 of 255 is about 0.5.
        Assert.Equal(new Rgba(1, 0, 0, 128 / 255f), p.tint);
        // An object inside a template instance is found by name too.
        Assert.Same(Obj(w, "FrontDoor").FindChild("Handle"), p.other);
        // The scene gives just an object name, and the field's type decides what is stored: here
        // the TextWidget on Caption, for buddy the Probe on FrontDoor.
        Assert.Same(Obj(w, "Caption").Get<TextWidget>(), p.caption);
        Assert.Same(Obj(w, "FrontDoor").Get<Probe>(), p.buddy);
        Assert.Equal(("Door", "creak"), (p.spawn!.Name, p.clip!.Name));
        // References in a list keep the order of the file, and Eyes shows that a child is found as
        // well as a root object.
        Assert.Equal(new[] { "Player", "Lamp", "Eyes" }, p.many.Select(o => o.Name));
        Assert.Equal(new[] { 1f, 2.5f }, p.numbers);
        Assert.Equal(new[] { "Door" }, p.spawns.Select(t => t.Name));
        Assert.Equal(new[] { "creak", "wind" }, p.clips.Select(c => c.Name));
        Assert.Equal("Keluar", p.words["Quit"]);
        Assert.Equal(new[] { "Box", "Handle" }, p.pair.Select(o => o.Name));
    }

    [Fact]
    public void Template_instances_take_their_overrides_and_keep_their_own_references()
    {
        var w = Load();
        var front = Obj(w, "FrontDoor");
        Assert.Equal("Door", front.Tag);
        Near(new Vector3(0, 0, 9), front.LocalPosition);
        var probe = front.Get<Probe>()!;
        // Only label and count are listed under set. The reference to Handle comes from the
        // template and must still point into this instance.
        Assert.Equal(("front", 4), (probe.label, probe.count));
        Assert.Same(front.FindChild("Handle"), probe.other);
        Assert.True(front.Get<Collider>()!.IsTrigger);

        // The second instance keeps the template's name, pose and field values.
        var plain = Obj(w, "Door");
        // Obj finds this instance under "Door" because the other one was renamed to FrontDoor.
        Assert.False(plain.ActiveSelf);
        Near(new Vector3(0, 0, 5), plain.LocalPosition);
        Assert.Equal("door", plain.Get<Probe>()!.label);
        Assert.NotSame(probe, plain.Get<Probe>());
    }

    [Fact]
    public void Instantiating_builds_a_fresh_copy_at_the_templates_pose()
    {
        var w = Load();
        var a = w.Instantiate("Door")!;
        var b = w.Instantiate("Door")!;
        Assert.Equal("Door(Clone)", a.Name);
        Near(new Vector3(0, 0, 5), a.Position);
        Assert.NotSame(a, b);
        // Each copy must refer to its own Handle. If references were resolved once for the
        // template, both probes would share one object and one of these two checks would fail.
        Assert.Same(a.FindChild("Handle"), a.Get<Probe>()!.other);
        Assert.Same(b.FindChild("Handle"), b.Get<Probe>()!.other);
        // The "(Clone)" suffix belongs to Instantiate; the same template built directly by the
        // library keeps its plain name.
        Assert.Equal("Door", content.Library().BuildTemplate("Door")!.Name);
    }

    [Fact]
    public void Templates_build_safely_from_several_threads()
    {
        // One library is shared by all 32 builds, which is the point of the test. Each iteration
        // writes only its own array slot, so the test itself needs no lock.
        var library = content.Library();
        var built = new SceneObject[32];
        Parallel.For(0, built.Length, i => built[i] = library.BuildTemplate("Door")!);
        Assert.Equal(built.Length, built.Distinct().Count());
        // Checks that no build picked up a Handle belonging to a build running beside it.
        Assert.All(built, o => Assert.Same(o.FindChild("Handle"), o.Get<Probe>()!.other));
    }

    [Fact]
    public void A_button_calls_its_operations_with_their_arguments()
    {
        var w = Load();
        w.Step(0.02f);
        var button = w.Ui.FindButton("PlayButton")!;
        Assert.Equal("Brain.Say(\"Scene1\")", button.OnClick[0].Description);

        button.Click();

        Assert.Equal(new[] { "Say:Scene1@1", "Count:3@1", "Louder:0.5@1", "Toggle:True@1", "Ping@1" },
            Obj(w, "Brain").Get<Probe>()!.Calls.Where(c => !c.StartsWith("Say:start", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_timeline_moves_its_target_and_fires_each_event_once_at_its_time()
    {
        var w = Load();
        var box = Obj(w, "Box");
        var brain = Obj(w, "Brain").Get<Probe>()!;
        var timeline = Obj(w, "Director").Get<Timeline>()!;
        var seen = new Dictionary<int, Vector3>();

        // 80 frames bring 1.58 s of playing time, well past the last key at 1 s, so the loop also
        // covers what happens after the end.
        for (int frame = 1; frame <= 80; frame++)
        {
            w.Step(0.02f);
            seen[frame] = box.LocalPosition;
        }

        // Playhead 0 on the creation frame, then 0.02 s a frame: t=0.5 on frame 26, t=1 on frame 51.
        Assert.Equal(new[] { "Say:start@1", "Count:5@26", "Ping@51" }, brain.Calls);
        Near(Vector3.Zero, seen[1]);
        // Half way between the keys at 0 and 10 gives 5. The file lists the later key first, so
        // this also fails if keys are not put in time order.
        Near(new Vector3(5, 0, 0), seen[26]);
        Near(new Vector3(10, 0, 0), seen[51]);
        // Only the key at t=1 has a rotation, and the box must have taken it fully by the end.
        Assert.True(MathUtil.AngleDegrees(MathUtil.Euler(0, 90, 0), box.LocalRotation) < 0.01f);
        Assert.False(timeline.IsPlaying);
        // The playhead stops exactly on 1 rather than running on to 1.58. No length is given, so
        // the end comes from the last key and event.
        Assert.Equal(1f, timeline.Position);
    }

    [Fact]
    public void A_playing_timeline_allocates_nothing_per_frame()
    {
        content.Scene("Swing", """
            objects:
              - name: Pendulum
              - name: Clip
                timeline:
                  play: true
                  loop: true
                  tracks:
                    - target: Pendulum
                      keys:
                        - { t: 0, position: [0, 0, 0], rotation: [0, 0, -30] }
                        - { t: 1, position: [1, 0, 0], rotation: [0, 0, 30] }
                        - { t: 2, position: [0, 0, 0], rotation: [0, 0, -30] }
            """);
        var w = new World(new WorldOptions { Scenes = content.Library() });
        w.Scenes.LoadNow("Swing");
        var timeline = Obj(w, "Clip").Get<Timeline>()!;
        // Ten ordinary frames come first, so that one-time allocations of the first frames stay
        // out of the measurement.
        for (int i = 0; i < 10; i++) w.Step(0.02f);

        // Calls the timeline's OnFrame directly, because a full Step would also measure the rest
        // of the world.
        Allocations.AssertNone(() =>
        {
            for (int i = 0; i < 500; i++) timeline.OnFrame();
        });
        // Had the timeline stopped, the measured calls would have had nothing to do and the result
        // would mean little.
        Assert.True(timeline.IsPlaying);
    }

    [Fact]
    public void A_looping_timeline_fires_its_events_again_each_pass()
    {
        content.Scene("Loop", """
            objects:
              - name: Brain
                behaviours: [Probe]
              - name: Clock
                timeline:
                  length: 0.1
                  play: true
                  loop: true
                  events:
                    - { t: 0.04, target: Brain, call: Ping }
            """);
        var w = new World(new WorldOptions { Scenes = content.Library() });
        w.Scenes.LoadNow("Loop");
        // At 0.02 s a frame a pass of 0.1 s takes five frames. The playhead reaches 0.04 on frame
        // 3 and again on frame 8; the next time would be frame 13, after the loop ends.
        for (int i = 0; i < 11; i++) w.Step(0.02f);
        Assert.Equal(new[] { "Ping@3", "Ping@8" }, Obj(w, "Brain").Get<Probe>()!.Calls);
        Assert.True(Obj(w, "Clock").Get<Timeline>()!.IsPlaying);
    }

    [Fact]
    public void A_timeline_without_play_waits_for_its_call()
    {
        // The event is at time 0, so it would fire on the first frame if the timeline started by
        // itself.
        content.Scene("Idle", """
            objects:
              - name: Brain
                behaviours: [Probe]
              - name: Clip
                timeline:
                  events:
                    - { t: 0, target: Brain, call: Ping }
            """);
        var w = new World(new WorldOptions { Scenes = content.Library() });
        w.Scenes.LoadNow("Idle");
        var brain = Obj(w, "Brain").Get<Probe>()!;
        w.Step(0.02f);
        w.Step(0.02f);
        Assert.Empty(brain.Calls);
        // Called between the second and third step, so the event at 0 fires on frame 3 and not
        // inside Play.
        Obj(w, "Clip").Get<Timeline>()!.Play();
        w.Step(0.02f);
        Assert.Equal(new[] { "Ping@3" }, brain.Calls);
    }

    [Fact]
    public void A_scene_built_off_the_main_thread_arrives_whole()
    {
        // With DeterministicLoads off, Load only starts the build, and the finished scene becomes
        // active during a later Step.
        var w = new World(new WorldOptions { Scenes = content.Library(), DeterministicLoads = false });
        w.Scenes.Load("House");
        // The build runs on the thread pool, which a loaded test run can keep waiting for seconds.
        var until = DateTime.UtcNow.AddSeconds(60);
        // The deadline only ends the waiting. Whether the scene arrived is decided by the
        // assertion after the loop, which fails with the name of the scene that is still active.
        while (w.Scenes.ActiveScene.Name != "House" && DateTime.UtcNow < until)
        {
            Thread.Sleep(2);
            w.Step(0.02f);
        }
        Assert.Equal("House", w.Scenes.ActiveScene.Name);
        Assert.Same(Obj(w, "FrontDoor").FindChild("Handle"), Obj(w, "Brain").Get<Probe>()!.other);
    }

    [Fact]
    public void An_empty_scene_file_is_an_empty_scene()
    {
        // The file holds only a comment and so has no objects key; that has to give an empty list,
        // not an exception.
        content.Scene("Empty", "# nothing yet\n");
        Assert.Empty(content.Library().BuildScene("Empty"));
    }

    [Fact]
    public void Names_that_could_leave_the_content_folder_name_nothing()
    {
        var library = content.Library();
        Assert.True(library.HasScene("House"));
        // Followed as a path, this name leads to the House file that does exist, so false means
        // that the name itself was turned down.
        Assert.False(library.HasScene("../scenes/House"));
        Assert.False(library.HasTemplate(""));
        // An unknown template gives null, unlike a faulty file, which throws.
        Assert.Null(library.BuildTemplate("Nope"));
    }
}

namespace Seram.Engine.Tests.Content;

public sealed class ContentErrorTests : IDisposable
{
    private const string Door = """
        name: Door
        behaviours:
          - Probe
        children:
          - name: Handle
        """;

    private readonly TempContent content = new TempContent().Template("Door", Door);

    public void Dispose() => content.Dispose();

    // Every case is a scene whose objects start at line 2; the expected line is the faulty one.
    [Theory]
    [InlineData("  - name: A\n    position: [1, 2\n  - name: B\n", 3, "malformed YAML")]
    [InlineData("  - name: A\n    tag: \"open\n", 3, "malformed YAML")]
    [InlineData("  - name: A\n   tag: x\n", 3, "malformed YAML")]
    [InlineData("  - name: A\n    tag: x\n    tag: y\n", 4, "duplicate key 'tag'")]
    [InlineData("  - name: A\n    colour: red\n", 3, "unknown key 'colour' in an object")]
    [InlineData("  - name: A\n    light: { kind: point, power: 3 }\n", 3, "unknown key 'power' in light")]
    [InlineData("  - name: A\n    body: { kind: rigid, step: 1 }\n", 3, "unknown key 'step' in a rigid body")]
    [InlineData("  - name: A\n    behaviours:\n      - Nope\n", 4, "unknown behaviour 'Nope'")]
    [InlineData("  - name: A\n    behaviours:\n      - Probe: { speeed: 3 }\n", 4, "Probe has no field 'speeed'")]
    [InlineData("  - name: A\n    behaviours:\n      - Probe:\n          label: x\n          speed: fast\n", 6, "Probe.speed expects a number, not 'fast'")]
    [InlineData("  - name: A\n    behaviours:\n      - Probe: { count: 1.5 }\n", 4, "Probe.count expects a whole number")]
    [InlineData("  - name: A\n    behaviours:\n      - Probe: { mood: angry }\n", 4, "Probe.mood expects one of Calm, Scared")]
    [InlineData("  - name: A\n    behaviours:\n      - Probe: { v3: [1, 2] }\n", 4, "Probe.v3 expects [x, y, z]")]
    [InlineData("  - name: A\n    behaviours:\n      - Probe: { tint: red }\n", 4, "Probe.tint expects a colour")]
    [InlineData("  - name: A\n    behaviours:\n      - Probe: { numbers: [1, x] }\n", 4, "Probe.numbers[1] expects a number, not 'x'")]
    [InlineData("  - name: A\n    camera: { fov: wide }\n", 3, "camera fov expects a number, not 'wide'")]
    [InlineData("  - name: A\n    active: maybe\n", 3, "active expects true or false")]
    [InlineData("  - name: A\n    animator: { bools: { isiddle: sometimes } }\n", 3, "animator bools isiddle expects true or false, not 'sometimes'")]
    [InlineData("  - name: A\n    animator: { bool: { isiddle: true } }\n", 3, "unknown key 'bool' in animator (expected: bools)")]
    [InlineData("  - name: A\n    behaviours:\n      - Probe: { other: Ghost }\n", 4, "Probe.other: no object named 'Ghost' in this file")]
    [InlineData("  - name: A\n    behaviours:\n      - Probe: { many: [A, Ghost] }\n", 4, "Probe.many[1]: no object named 'Ghost'")]
    [InlineData("  - name: A\n    behaviours:\n      - Probe: { caption: A }\n", 4, "Probe.caption: 'A' has no TextWidget")]
    [InlineData("  - name: A\n  - template: Nowhere\n", 3, "no template named 'Nowhere' under templates/")]
    [InlineData("  - name: A\n    behaviours:\n      - Probe: { spawn: Nowhere }\n", 4, "Probe.spawn: no template named 'Nowhere'")]
    [InlineData("  - name: A\n    sound: { clip: scream }\n", 3, "no sound named 'scream' under sounds/")]
    [InlineData("  - name: A\n    behaviours:\n      - Probe: { clips: [creak, scream] }\n", 4, "no sound named 'scream'")]
    [InlineData("  - name: A\n    image: { sprite: missing.png }\n", 3, "no picture 'missing.png' under pictures/")]
    [InlineData("  - name: A\n    shape: { kind: box, texture: missing.png }\n", 3, "no picture 'missing.png'")]
    [InlineData("  - name: A\n    button:\n      onClick:\n        - { target: Nobody, call: Ping }\n", 5, "onClick: no object named 'Nobody'")]
    [InlineData("  - name: A\n    behaviours: [Probe]\n    button:\n      onClick:\n        - { target: A, call: Fly }\n", 6, "no behaviour on 'A' has a public operation 'Fly'")]
    [InlineData("  - name: A\n    behaviours: [Probe]\n    button:\n      onClick:\n        - { target: A, call: Count, arg: lots }\n", 6, "Count on 'A' expects a whole number as its argument, not 'lots'")]
    [InlineData("  - name: A\n    behaviours: [Probe]\n    button:\n      onClick:\n        - { target: A, call: Say }\n", 6, "Say on 'A' needs an argument")]
    [InlineData("  - name: A\n    behaviours: [Probe]\n    button:\n      onClick:\n        - { target: A, call: Ping, arg: 3 }\n", 6, "Ping on 'A' takes no argument")]
    [InlineData("  - name: A\n    behaviours: [Probe]\n    timeline:\n      events:\n        - { t: 1, target: A, call: Vanish }\n", 6, "timeline event: no behaviour on 'A' has a public operation 'Vanish'")]
    [InlineData("  - name: A\n    timeline:\n      tracks:\n        - target: Ghost\n          keys: [{ t: 0, position: [0, 0, 0] }]\n", 5, "track target: no object named 'Ghost'")]
    [InlineData("  - template: Door\n    shape: { kind: box }\n", 3, "unknown key 'shape' in a template instance")]
    [InlineData("  - template: Door\n    set:\n      Probe: { nope: 1 }\n", 4, "Probe has no field 'nope'")]
    [InlineData("  - template: Door\n    set:\n      Timeline: { Loop: true }\n", 4, "template 'Door' has no Timeline behaviour")]
    [InlineData("  - name: A\n    rect: { anchorMin: [0, 0] }\n", 3, "rect needs a panel, text, image or button")]
    [InlineData("  - tag: Lost\n", 2, "an object needs a name")]
    public void A_broken_scene_names_the_line_and_what_is_wrong(string objects, int line, string fragment)
    {
        content.Scene("Broken", "objects:\n" + objects);
        var library = content.Library();

        var e = Assert.Throws<ContentException>(() => library.BuildScene("Broken"));

        Assert.Equal("scenes/Broken.yaml", e.File);
        Assert.Contains(fragment, e.Problem);
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"scenes/Broken.yaml:{line}: ", e.Message);
    }

    [Fact]
    public void A_broken_template_names_its_own_file()
    {
        content.Template("Bad", "name: Bad\nbehaviours:\n  - Probe: { flag: perhaps }\n");
        var e = Assert.Throws<ContentException>(() => content.Library().BuildTemplate("Bad"));
        Assert.Equal("templates/Bad.yaml:3: Probe.flag expects true or false, not 'perhaps'", e.Message);
    }

    [Theory]
    [InlineData("", 1, "this one is empty")]
    [InlineData("- name: Bad\n", 1, "a template file is one object (a mapping)")]
    [InlineData("name: Bad\nchildren:\n  - template: Bad\n", 3, "template 'Bad' contains itself")]
    [InlineData("template: Door\nset:\n  Probe: { label: [x] }\n", 3, "Probe.label expects text, not a list")]
    public void A_broken_template_file_is_reported(string yaml, int line, string fragment)
    {
        content.Template("Bad", yaml);
        var e = Assert.Throws<ContentException>(() => content.Library().BuildTemplate("Bad"));
        Assert.Equal(("templates/Bad.yaml", line), (e.File, e.Line));
        Assert.Contains(fragment, e.Problem);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_not_only_the_first()
    {
        content.Scene("Many", """
            objects:
              - name: A
                colour: red
                tag: x
                tag: y
                behaviours:
                  - Nope
                  - Probe: { speed: fast, other: Ghost }
            """);
        var problems = content.Library().CheckAll();
        Assert.Equal(new[]
        {
            "scenes/Many.yaml:5: duplicate key 'tag'",
            "scenes/Many.yaml:3: unknown key 'colour' in an object (expected: name, tag, active, position, rotation, scale, shape, collider, body, camera, light, sky, sound, acoustics, animator, speaker, timeline, rect, panel, text, image, button, behaviours, children)",
            "scenes/Many.yaml:7: unknown behaviour 'Nope'",
            "scenes/Many.yaml:8: Probe.speed expects a number, not 'fast'",
            "scenes/Many.yaml:8: Probe.other: no object named 'Ghost' in this file",
        }, problems);
    }

    [Fact]
    public void Checking_a_folder_reports_each_broken_file_and_passes_the_good_ones()
    {
        content
            .Scene("Good", "objects:\n  - name: Fine\n    behaviours: [Probe]\n  - template: Door\n")
            .Scene("Malformed", "objects:\n  - name: [unclosed\n")
            .Scene("Unknown", "objects:\n  - name: A\n    behaviours: [Ghostly]\n")
            .Scene("UsesBad", "objects:\n  - template: Bad\n")
            .Template("Bad", "name: Bad\nsound: { clip: scream }\n");

        var problems = content.Library().CheckAll();

        Assert.Equal(3, problems.Count);
        Assert.StartsWith("scenes/Malformed.yaml:", problems[0]);
        Assert.Contains("malformed YAML", problems[0]);
        Assert.Equal("scenes/Unknown.yaml:3: unknown behaviour 'Ghostly'", problems[1]);
        // The broken template is reported once, though a scene places it too.
        Assert.Equal("templates/Bad.yaml:2: sound clip: no sound named 'scream' under sounds/ (a .wav file)", problems[2]);
        Assert.DoesNotContain(problems, p => p.StartsWith("scenes/Good.yaml", StringComparison.Ordinal));
        Assert.Single(problems, p => p.StartsWith("templates/Bad.yaml", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_that_fails_to_load_leaves_the_current_scene()
    {
        content
            .Scene("Start", "objects:\n  - name: Here\n")
            .Scene("Broken", "objects:\n  - name: A\n    behaviours: [Nope]\n");
        var world = new World(new WorldOptions { Scenes = content.Library() });
        world.Scenes.LoadNow("Start");

        world.Scenes.Load("Broken");
        world.Step(0.02f);

        Assert.Equal("Start", world.Scenes.ActiveScene.Name);
        Assert.NotNull(world.Find("Here"));
        Assert.True(world.Log.Contains("scenes/Broken.yaml:3: unknown behaviour 'Nope'"));
    }
}

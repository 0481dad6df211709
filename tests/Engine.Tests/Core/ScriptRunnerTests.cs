/*
 * Runs text scripts through ScriptRunner against a GameHost and checks the exit value, the failure
 * text and the state of the world afterwards. The scenes are declared in code, and LoadNow must
 * come before any Find, because the objects exist only once their scene is loaded. Run takes a
 * whole script and returns 0, or 1 with the reason in Failure, while Execute takes one line and
 * returns null when it succeeds. Host builds the yard that most tests share; the walking test
 * builds its own, with a pillar and a door.
 */
using System.Numerics;
using Seram.Engine;
using static Seram.Engine.Tests.Core.Fixtures;

namespace Seram.Engine.Tests.Core;

public class ScriptRunnerTests
{
    /// <summary>Writes a setting and a log line when a body enters its trigger, and loads the next scene on a click.</summary>
    private sealed class Gate : Behaviour
    {
        /// <summary>
        /// Leaves two separate traces of the same event, a setting and a log line, so that a script
        /// can check one with expect-pref and the other with expect-log. The collider passed in
        /// belongs to the body that entered, so both traces carry that body's name, here "Player".
        /// </summary>
        public override void OnTriggerEnter(Collider other)
        {
            World.Prefs.Set("entered", other.Owner.Name);
            World.Log.Info("gate entered by " + other.Owner.Name);
        }

        public void Open() => World.Scenes.Load("Next");
    }

    /// <summary>
    /// Returns a host with "Yard" already loaded, which the caller must dispose. The host shares
    /// the world's own log, so lines written by behaviours and lines read by the script meet in one
    /// place.
    /// </summary>
    private static GameHost Host()
    {
        var src = new CodeScenes()
            .Scene("Yard", () =>
            {
                var player = Obj("Player", new Collider { Shape = ColliderShape.Capsule, Radius = 0.3f, Height = 1.8f, IsTrigger = true });
                player.Add(new CharacterMotor());
                player.LocalPosition = new Vector3(0, 1, 0);
                var gate = new Gate();
                // The box is 2 deep and centred at z 10, so it covers z 9 to 11. The player starts
                // at z 0, well outside, and "entered" is therefore set only after the player has
                // moved.
                var volume = Obj("Volume", new Collider { Size = new Vector3(2, 2, 2), IsTrigger = true }, gate);
                volume.LocalPosition = new Vector3(0, 1, 10);
                var button = new Button();
                // The button sits on the object named "Go", and that object name is what the
                // script's click line uses. "Gate.Open" is only the label of the binding.
                button.OnClick.Add(new ButtonBinding("Gate.Open", gate.Open));
                var label = Obj("Label", new TextWidget { Text = "Hello" });
                // The motor falls under gravity, so the yard needs ground to walk on.
                var ground = Obj("Ground", new Collider { Size = new Vector3(40, 1, 40) });
                // The box is 1 high and centred at y -0.5, which puts the walking surface at y 0.
                ground.LocalPosition = new Vector3(0, -0.5f, 0);
                return new[] { ground, player, volume, Obj("Go", button), label, Obj("Far", new ShapeRenderer()) };
            })
            .Scene("Next", () => new[] { Obj("Elsewhere") });
        var world = new World(new WorldOptions { Scenes = src });
        var host = new GameHost(world, world.Log);
        world.Scenes.LoadNow("Yard");
        // Puts "Far" under the centre of the volume: (0, 0, 10) against (0, 1, 10), a distance of
        // exactly 1. The expect-distance lines count on that number, and walking to "Far" leads
        // the player into the trigger. "Far" has no collider, so it does not block the way.
        world.Find("Far")!.Position = new Vector3(0, 0, 10);
        return host;
    }

    [Fact]
    public void A_script_walks_into_a_trigger_clicks_and_checks_what_happened()
    {
        using var host = Host();
        var script = """
            # walk the yard
            expect-scene Yard
            expect-text Label Hello
            expect-distance Far Volume 0.9 1.1
            walk-to Far 10
            expect-pref entered Player
            expect-log gate entered by Player
            click Go
            wait 0.1
            expect-scene Next
            expect-active Elsewhere true
            quit
            wait 100
            """;
        // The second argument is the step in seconds, so script time advances in sixtieths however
        // long the test takes in real time.
        var runner = new ScriptRunner(host, 1f / 60);
        Assert.Equal(0, runner.Run(script));
        Assert.Null(runner.Failure);
        // quit stopped the script before the long wait.
        Assert.True(host.World.Clock.Time < 10);
    }

    /// <summary>
    /// Each row gives a line that must fail and the whole message expected: line number, the line
    /// as written, then what was found. The times cover negative, NaN, infinite, huge, missing and
    /// non-numeric input. The last two rows matter because .NET's enum parsing accepts numbers and
    /// comma-separated names, neither of which may count as a key here.
    /// </summary>
    [Theory]
    [InlineData("expect-scene Elsewhere", "line 2: expect-scene Elsewhere: scene is \"Yard\"")]
    [InlineData("expect-text Label Bye", "line 2: expect-text Label Bye: text is \"Hello\"")]
    [InlineData("expect-active Nobody true", "line 2: expect-active Nobody true: \"Nobody\" is not active")]
    [InlineData("click Nothing", "line 2: click Nothing: no active button \"Nothing\"")]
    [InlineData("wait-scene Next 0.5", "line 2: wait-scene Next 0.5: scene is \"Yard\" after 0.5 s")]
    [InlineData("dance", "line 2: dance: unknown command")]
    [InlineData("expect-distance Far Volume 2 3", "line 2: expect-distance Far Volume 2 3: they are 1 apart")]
    [InlineData("expect-distance Far Volume 1", "line 2: expect-distance Far Volume 1: wants two objects and a smallest and largest distance")]
    // Times a line cannot mean: each fails its line instead of passing as no wait or running for ever.
    [InlineData("wait -5", "line 2: wait -5: wants a number of seconds from 0 to 3600, got \"-5\"")]
    [InlineData("wait NaN", "line 2: wait NaN: wants a number of seconds from 0 to 3600, got \"NaN\"")]
    [InlineData("wait 1e30", "line 2: wait 1e30: wants a number of seconds from 0 to 3600, got \"1e30\"")]
    [InlineData("wait", "line 2: wait: wants a number of seconds from 0 to 3600, got \"\"")]
    [InlineData("wait-scene Next -1", "line 2: wait-scene Next -1: wants a number of seconds from 0 to 3600, got \"-1\"")]
    [InlineData("walk-to Far soon", "line 2: walk-to Far soon: wants a number of seconds from 0 to 3600, got \"soon\"")]
    [InlineData("key Space Infinity", "line 2: key Space Infinity: wants a number of seconds from 0 to 3600, got \"Infinity\"")]
    [InlineData("key -1", "line 2: key -1: unknown key \"-1\"")]
    [InlineData("key W,A", "line 2: key W,A: unknown key \"W,A\"")]
    public void A_failed_line_reports_its_number_the_line_and_what_was_seen(string line, string failure)
    {
        using var host = Host();
        var runner = new ScriptRunner(host, 1f / 60);
        Assert.Equal(1, runner.Run("wait 0.1\n" + line + "\nquit"));
        Assert.Equal(failure, runner.Failure);
    }

    [Fact]
    public void Teleport_puts_the_player_on_the_object_so_triggers_fire()
    {
        using var host = Host();
        var runner = new ScriptRunner(host, 1f / 60);
        // The wait gives the world about three steps of 1/60 s in which to notice the overlap
        // before the setting is read. The script has no quit, and reaching its end counts as
        // success too.
        Assert.Equal(0, runner.Run("teleport Volume\nwait 0.05\nexpect-pref entered Player"));
    }

    /// <summary>Removes its own object when a body walks in (a one-shot story volume), or loads "Next" (a door).</summary>
    private sealed class OnEnter : Behaviour
    {
        /// <summary>
        /// False makes the object remove itself on entry, true makes it load "Next".
        /// </summary>
        public bool door;

        public override void OnTriggerEnter(Collider other)
        {
            // Only the player sets this off; any other body that enters is ignored.
            if (other.Owner.Name != "Player") return;
            if (door) World.Scenes.Load("Next");
            else World.Remove(Owner);
        }
    }

    [Fact]
    public void Walk_to_ends_at_a_volume_that_goes_at_a_solid_target_and_through_a_door_and_face_turns_the_body()
    {
        var src = new CodeScenes()
            .Scene("Yard", () =>
            {
                var player = Obj("Player", new Collider { Shape = ColliderShape.Capsule, Radius = 0.3f, Height = 1.8f, IsTrigger = true });
                player.Add(new CharacterMotor());
                player.LocalPosition = new Vector3(0, 1, 0);
                var ground = Obj("Ground", new Collider { Size = new Vector3(60, 1, 60) });
                ground.LocalPosition = new Vector3(0, -0.5f, 0);
                var oneShot = Obj("OneShot", new Collider { Size = new Vector3(4, 2, 1), IsTrigger = true }, new OnEnter());
                oneShot.LocalPosition = new Vector3(0, 1, 6);
                var pillar = Obj("Pillar", new Collider { Size = new Vector3(1, 3, 1) });
                pillar.LocalPosition = new Vector3(8, 1.5f, 6);
                var door = Obj("Door", new Collider { Size = new Vector3(1, 2, 4), IsTrigger = true }, new OnEnter { door = true });
                door.LocalPosition = new Vector3(8, 1, 14);
                return new[] { ground, player, oneShot, pillar, door };
            })
            .Scene("Next", () => new[] { Obj("Elsewhere") });
        var world = new World(new WorldOptions { Scenes = src });
        using var host = new GameHost(world, world.Log);
        world.Scenes.LoadNow("Yard");
        var runner = new ScriptRunner(host, 1f / 60);

        // The volume removes itself as soon as the player touches its near side at z 5.5, before
        // the player can reach its centre at z 6. The walk must treat the vanished target as an
        // arrival, not as a failure or a reason to use up its 10 s.
        Assert.Null(runner.Execute("walk-to OneShot 10"));
        Assert.Null(world.Find("OneShot"));
        Assert.Null(runner.Execute("face Pillar"));
        // The with expression binds tighter than the minus, so the player's height is replaced by
        // the pillar's before subtracting. That leaves a level direction, which suits a body that
        // turns without tilting. A dot product above 0.99 allows an error of about 8 degrees.
        var toPillar = Vector3.Normalize(world.Find("Pillar")!.Position - world.Find("Player")!.Position with { Y = world.Find("Pillar")!.Position.Y });
        Assert.True(Vector3.Dot(world.Find("Player")!.Forward, toPillar) > 0.99f);
        Assert.Null(runner.Execute("walk-to Pillar 10"));
        // The pillar is solid, so its centre cannot be reached. Half its width plus the player's
        // radius is 0.5 + 0.3 = 0.8, the distance at a head-on contact, and the range leaves room
        // on both sides. Height is flattened to 0 so that only the ground distance counts.
        Assert.InRange(Vector3.Distance(world.Find("Player")!.Position with { Y = 0 }, new Vector3(8, 0, 6)), 0.5f, 1.5f);
        // Entering the door asks for another scene, so both target and player may go away during
        // the walk, and the line must still succeed. The next line then allows up to 3 s for
        // "Next" to become the current scene.
        Assert.Null(runner.Execute("walk-to Door 10"));
        Assert.Null(runner.Execute("wait-scene Next 3"));
    }
}

using System.Numerics;
using Seram.Engine;

namespace Seram.Game.Tests.Actors;

/// <summary>Every character and car behaviour, and each of its fields, can be named in a scene file.</summary>
public sealed class ActorContentTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "seram-actors-" + Guid.NewGuid().ToString("N"));

    public ActorContentTests() => Directory.CreateDirectory(Path.Combine(dir, "scenes"));

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private IReadOnlyList<SceneObject> Build(string yaml)
    {
        File.WriteAllText(Path.Combine(dir, "scenes", "Fields.yaml"), yaml);
        return new ContentLibrary(dir, GameAssembly.Assembly).BuildScene("Fields");
    }

    private const string Everything = """
        objects:
          - name: Foot
          - name: Ghost
            behaviours:
              - enemymover: { player: Foot, enemySpeed: 2.5, itiskunti: true }
              - TombleEnemyMover: { Speed: 2, OrSpeed: 3, WaitTime: 4, Player: Foot, PlayerExists: false }
          - name: Route
            behaviours:
              - WayPointsRenamer: { WpName: Jalan }
          - name: Angkot
            behaviours:
              - WpPatrol: { MovementSpeed: 7, TurningSpeed: 2, WaypointTag: Jalan, IsMoving: false, WpReached: false, TargetWpToGo: ~, CurrentWpNumber: 0, mustslowdown: false, WpToGo: Route }
          - name: Dargo
            animator: { bools: { isiddle: false } }
            behaviours:
              - FriendMover: { player: Foot, friendSpeed: 2, ismoving: true, anim: Dargo }
          - name: Cam
            behaviours:
              - CamFollowsPlayer: { cameraTarget: Car, sSpeed: 4, dist: [0, 3, -8], lookTarget: Foot }
              - Movement: { movementVector: [1, 0, 0] }
              - RotatingWheel: { RotationSpeed: -6 }
          - name: Car
            body: { kind: vehicle }
            behaviours:
              - CarDriveInput
              - MyCarLights: { frontlights: Front, rearlights: Rear, frontlightson: true }
            children:
              - name: Front
              - name: Rear
          - name: Hud
            behaviours:
              - MyCarButtonClicks
            children:
              - name: Pedal
                button: { onPress: [ { target: Hud, call: CarAccel, arg: 1 } ], onRelease: [ { target: Hud, call: CarAccel, arg: 0 } ] }
              - name: Lamp
                button: { onClick: [ { target: Hud, call: SwitchFrontLights } ] }
        """;

    [Fact]
    public void A_scene_names_every_behaviour_and_field()
    {
        var roots = Build(Everything);
        var all = new List<SceneObject>();
        foreach (var r in roots) r.Walk(all.Add);
        SceneObject Named(string n) => all.First(o => o.Name == n);
        Assert.Equal((2.5f, true), (Named("Ghost").Get<enemymover>()!.enemySpeed, Named("Ghost").Get<enemymover>()!.itiskunti));
        Assert.Equal(4f, Named("Ghost").Get<TombleEnemyMover>()!.WaitTime);
        Assert.Equal("Jalan", Named("Route").Get<WayPointsRenamer>()!.WpName);
        Assert.Same(Named("Route"), Named("Angkot").Get<WpPatrol>()!.WpToGo);
        Assert.Same(Named("Dargo").Get<Animator>(), Named("Dargo").Get<FriendMover>()!.anim);
        Assert.Equal(new Vector3(0, 3, -8), Named("Cam").Get<CamFollowsPlayer>()!.dist);
        Assert.Equal(-6f, Named("Cam").Get<RotatingWheel>()!.RotationSpeed);
        Assert.Same(Named("Front"), Named("Car").Get<MyCarLights>()!.frontlights);
        var pedal = Named("Pedal").Get<Button>()!;
        Assert.Equal(("Hud.CarAccel(1)", "Hud.CarAccel(0)"), (pedal.OnPress[0].Description, pedal.OnRelease[0].Description));
    }

    [Theory]
    [InlineData("enemySpeed: 2.5", "enemyspeed: 2.5", "enemymover has no field 'enemyspeed' (did you mean 'enemySpeed'?)")]
    [InlineData("WaypointTag: Jalan", "waypointtag: Jalan", "WpPatrol has no field 'waypointtag' (did you mean 'WaypointTag'?)")]
    [InlineData("friendSpeed: 2", "FriendSpeed: 2", "FriendMover has no field 'FriendSpeed' (did you mean 'friendSpeed'?)")]
    [InlineData("sSpeed: 4", "SSpeed: 4", "CamFollowsPlayer has no field 'SSpeed' (did you mean 'sSpeed'?)")]
    [InlineData("frontlightson: true", "frontLightsOn: true", "MyCarLights has no field 'frontLightsOn' (did you mean 'frontlightson'?)")]
    [InlineData("call: CarAccel, arg: 1 }", "call: CarAccel, arg: fast }", "onPress: CarAccel on 'Hud' expects a number as its argument, not 'fast'")]
    public void A_misspelt_field_names_its_file_and_line_and_the_right_spelling(string good, string bad, string message)
    {
        int at = Everything.IndexOf(good, StringComparison.Ordinal);
        int line = Everything[..at].Count(c => c == '\n') + 1;
        var yaml = Everything[..at] + bad + Everything[(at + good.Length)..];
        var e = Assert.Throws<ContentException>(() => Build(yaml));
        Assert.Equal($"scenes/Fields.yaml:{line}: {message}", e.Message);
    }
}

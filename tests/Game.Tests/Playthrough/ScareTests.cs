namespace Seram.Game.Tests.Playthrough;

/// <summary>
/// Every way a run ends, played from a saved game: Continue into the scene, meet the ghost or the water,
/// sit through the scare, and the menu is back by itself with the record untouched, so Continue resumes
/// the same scene at the same start point.
/// </summary>
public sealed class ScareTests
{
    public static TheoryData<string, string, string, string> Scares() => new()
    {
        // scene, start point, what the player does there, the scare it ends in
        { "Scene4", "StartPoint-Warung", "walk-to AkuBremo-Counter", "TakutHantu" },
        { "Scene4", "StartPoint-Warung", "walk-to AudioObject11-NunDirBremo\nwait 6", "TakutKunti" },
        { "Scene7", "StartPoint-Warung", "walk-to OpenGraveTouch", "TakutHantu" },
        { "Scene7", "StartPoint-Warung", "walk-to GraveCandle\nwalk-to Air", "TakutAir" },
        { "Scene7", "StartPoint-Warung", "walk-to Bridge\nwalk-to AudioTrigger-PocongBangkit\nwait 8", "TakutHantu" },
        { "Scene7", "StartPoint-Warung", "teleport BanyanGlow\nwait 0.5", "Buyar" },
        { "Scene8", "StartPoint-Warung", "walk-to Checkable-koksepi\nkey E\nwait 1\nkey E\nwait 8", "TakutHantu" },
        { "Scene17", "StartPoint", "walk-to AudioTrigger-MbahPlayonTrigger\nwalk-to MbahPlayonTrigger(Clone)\nwait 25", "TakutNenekBangun" },
        { "Scene19", "StartPoint", "wait 1", "TakutHantu" },
        { "Scene19", "StartPoint", "walk-to CaveMouth\nwalk-to Checkable-naiksumur\nwalk-to CaveMouth", "TakutHantu" },
    };

    [Theory]
    [MemberData(nameof(Scares))]
    public void The_scare_ends_the_run_and_Continue_resumes_the_scene(string scene, string startPoint, string route, string scare)
    {
        var record = $"{{\"scene\":\"{scene}\",\"collectedItems\":[],\"startpoint\":\"{startPoint}\"}}";
        using var game = new PlayRig(record);
        game.Play($"""
            wait-scene MainMenu 8
            click Button-Continue
            wait-scene {scene} 5
            wait 0.6
            {route.Replace("\n", "\n            ")}
            wait-scene {scare} 20
            wait 2
            wait-scene MainMenu 8
            """, $"{scene} to {scare}");
        var saved = game.Host.World.Prefs.Get(PlayRig.ProgressKey);
        Assert.StartsWith($"{{\"scene\":\"{scene}\",", saved);
        Assert.EndsWith($"\"startpoint\":\"{startPoint}\"}}", saved);

        game.Play($"""
            click Button-Continue
            wait-scene {scene} 5
            wait 0.6
            """, "continue");
        Assert.DoesNotContain(scare, game.Visited.Skip(game.Visited.IndexOf(scare) + 1));
    }

    public static TheoryData<string, string> Hushes() => new()
    {
        // scene, the way to where the place falls quiet before its scare
        { "Scene1", "walk-to ObjectDeactivator-Ambience" },
        { "Scene4", "walk-to ObjectDeactivator-Ambience" },
        { "Scene7", "walk-to ObjectDeactivator-Ambience" },
        // grandma's door creaks open after the second check
        { "Scene8", "walk-to Checkable-koksepi\nkey E\nwait 1\nkey E\nwait 0.5" },
        // the sleeping grandma's count: the burrow's drip sinks with the snore's end, 14 s on
        { "Scene17", "walk-to AudioTrigger-MbahPlayonTrigger\nwalk-to MbahPlayonTrigger(Clone)\nwait 13\nexpect-position Ambience y 149 151\nwait 1.5" },
    };

    /// <summary>
    /// Before an in-scene scare the place's own sound sinks 500 m under a bed hung 150 m up inside its
    /// full reach: heard at about a third (a hush, never silence), which a bed without a position
    /// would not do.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hushes))]
    public void Before_the_scare_the_place_falls_quiet(string scene, string route)
    {
        using var game = new PlayRig();
        game.Play("wait-scene MainMenu 8", "menu");
        Assert.True(game.Host.World.Scenes.Load(scene));
        game.Play($"""
            wait-scene {scene} 2
            wait 0.6
            expect-position Ambience y 149 151
            {route.Replace("\n", "\n            ")}
            expect-position Ambience y -351 -349
            """, $"{scene}: the hush");
        var bed = game.Host.World.Find("Ambience")!.Get<Seram.Engine.SoundSource>()!;
        Assert.True(bed.Spatial && bed.MinDistance >= 100f && bed.MaxDistance > 360f, $"{scene}: the bed is not hung to be sunk (spatial {bed.Spatial}, {bed.MinDistance}-{bed.MaxDistance} m)");
        Assert.True(bed.IsPlaying, $"{scene}: the bed stopped instead of falling quiet");
    }
}

using System.Numerics;

namespace Seram.Engine.Tests.Animation;

/// <summary>People turn their heads to whoever speaks, and ghosts jump theirs to the player only at a snap.</summary>
public sealed class FigureGazeTests
{
    private const float Step = 1f / 60f;

    private static World Porch(bool dargoSpeaks)
    {
        var scenes = new CodeScenes().Scene("Porch", () =>
        {
            var grandma = new SceneObject("Grandma");
            var dargo = new SceneObject("Dargo") { LocalPosition = new Vector3(3, 0, 0) };
            var line = new SceneObject("Line");
            line.Add(new Speaker { Who = "Dargo" });
            line.SetActive(dargoSpeaks);
            return new[] { grandma, dargo, line };
        });
        var w = new World(new WorldOptions { Scenes = scenes });
        w.Scenes.LoadNow("Porch");
        w.Step(Step);
        return w;
    }

    private static (float Yaw, float Pitch, bool Talking) Look(World w, FigureGaze gaze, string who, Vector3 eye, int frames, bool ghost = false)
    {
        var o = w.Find(who)!;
        (float, float, bool) last = default;
        for (int i = 0; i < frames; i++)
        {
            w.Step(Step);
            gaze.BeginFrame(w, eye);
            last = gaze.Of(o, ghost, (float)w.Clock.Time, o.Rotation, o.Position + new Vector3(0, 1.5f, 0));
        }
        return last;
    }

    [Fact]
    public void A_person_turns_her_head_to_whoever_speaks_and_the_speaker_talks()
    {
        var w = Porch(dargoSpeaks: true);
        var gaze = new FigureGaze();
        var eye = new Vector3(0, 1.6f, 3);
        var grandma = Look(w, gaze, "Grandma", eye, 90);
        // Dargo is straight to her left: as far round as a neck goes.
        Assert.InRange(grandma.Yaw, 60f, FigureGaze.MostYaw);
        Assert.False(grandma.Talking);
        var dargo = Look(w, gaze, "Dargo", eye, 1);
        Assert.True(dargo.Talking);
    }

    [Fact]
    public void With_nobody_speaking_she_looks_at_the_player_when_near_and_ahead()
    {
        var w = Porch(dargoSpeaks: false);
        var gaze = new FigureGaze();
        // A little to her right and ahead.
        var near = Look(w, gaze, "Grandma", new Vector3(-1.5f, 1.6f, 3), 90);
        Assert.InRange(near.Yaw, -30f, -20f);
        // Far off she looks ahead again (the head comes round smoothly, not at once).
        var farFirst = Look(w, new FigureGaze(), "Grandma", new Vector3(-1.5f, 1.6f, 30), 1);
        Assert.Equal(0f, farFirst.Yaw, 1);
    }

    [Fact]
    public void A_ghost_keeps_looking_where_the_player_was_until_its_next_snap()
    {
        var w = Porch(dargoSpeaks: false);
        var gaze = new FigureGaze();
        var o = w.Find("Grandma")!;
        var eye = new Vector3(-2f, 1.6f, 4);
        float? held = null;
        int changes = 0;
        for (int i = 0; i < 12 * 60; i++)
        {
            // The player keeps walking round in front of her.
            eye = new Vector3(3f * MathF.Sin(i * 0.01f), 1.6f, 4);
            w.Step(Step);
            gaze.BeginFrame(w, eye);
            var (yaw, _, _) = gaze.Of(o, ghost: true, (float)w.Clock.Time, o.Rotation, o.Position + new Vector3(0, 1.5f, 0));
            if (held is { } h && MathF.Abs(h - yaw) > 0.01f) changes++;
            held = yaw;
        }
        // She moved her head on a handful of short snaps only, not with every step the player took.
        Assert.InRange(changes, 3, 12 * 60 / 10);
    }
}

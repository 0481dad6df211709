using System.Numerics;
using Seram.Engine;

namespace Seram.Engine.Tests.Animation;

/// <summary>A figure no animator speaks for moves as fast as it is carried, frame by drawn frame.</summary>
public sealed class FigureMotionTests
{
    private const float Step = 1f / 60f;

    private static World Field(out SceneObject chaser)
    {
        var scenes = new CodeScenes()
            .Scene("Field", () =>
            {
                var mover = new SceneObject("Chaser");
                var fig = new SceneObject("FigPocong");
                fig.SetParent(mover);
                return new[] { mover };
            })
            .Scene("Other", () => new[] { new SceneObject("Chaser") });
        var w = new World(new WorldOptions { Scenes = scenes });
        w.Scenes.LoadNow("Field");
        w.Step(Step);
        chaser = w.Find("Chaser")!;
        return w;
    }

    /// <summary>Moves the chaser by <paramref name="metresPerSecond"/> for the given frames and gives the last motion drawn.</summary>
    private static Motion Carry(World w, FigureMotion motion, SceneObject chaser, float metresPerSecond, int frames)
    {
        var model = chaser.Children[0];
        var last = Motion.Idle;
        for (int i = 0; i < frames; i++)
        {
            chaser.LocalPosition += new Vector3(0, 0, metresPerSecond * Step);
            w.Step(Step);
            motion.BeginFrame(w);
            last = motion.Of(model, null);
        }
        return last;
    }

    [Theory]
    [InlineData(0f, Motion.Idle)]
    [InlineData(1.4f, Motion.Walk)]
    [InlineData(4f, Motion.Rush)]
    // Put in its place from afar: a jump, bounded, not a flight across the field.
    [InlineData(600f, Motion.Rush)]
    public void A_carried_figure_walks_or_rushes_by_its_ground_speed(float speed, Motion expected)
    {
        var w = Field(out var chaser);
        Assert.Equal(expected, Carry(w, new FigureMotion(), chaser, speed, 60));
    }

    [Fact]
    public void The_first_sight_of_a_mover_is_idle_and_a_rise_straight_up_is_no_run()
    {
        var w = Field(out var chaser);
        var motion = new FigureMotion();
        motion.BeginFrame(w);
        Assert.Equal(Motion.Idle, motion.Of(chaser.Children[0], null));
        for (int i = 0; i < 30; i++)
        {
            chaser.LocalPosition += new Vector3(0, 0.2f, 0);
            w.Step(Step);
            motion.BeginFrame(w);
            Assert.Equal(Motion.Idle, motion.Of(chaser.Children[0], null));
        }
    }

    [Fact]
    public void Asking_twice_in_one_frame_gives_the_same_answer()
    {
        var w = Field(out var chaser);
        var motion = new FigureMotion();
        Carry(w, motion, chaser, 4f, 30);
        // The shadow pass asks again for the same figure in the same frame.
        Assert.Equal(motion.Of(chaser.Children[0], null), motion.Of(chaser.Children[0], null));
    }

    [Fact]
    public void A_new_scene_forgets_the_movers_of_the_last()
    {
        var w = Field(out var chaser);
        var motion = new FigureMotion();
        Assert.Equal(Motion.Rush, Carry(w, motion, chaser, 4f, 30));
        Assert.Equal(1, motion.Tracked);
        w.Scenes.LoadNow("Other");
        w.Step(Step);
        motion.BeginFrame(w);
        Assert.Equal(0, motion.Tracked);
    }

    [Fact]
    public void An_animator_speaks_before_the_speed()
    {
        var w = Field(out var chaser);
        var animator = new Animator();
        animator.SetBool("iswalking", true);
        var motion = new FigureMotion();
        motion.BeginFrame(w);
        Assert.Equal(Motion.Walk, motion.Of(chaser.Children[0], animator));
    }

    [Fact]
    public void Each_figure_has_its_own_phase_and_keeps_it()
    {
        Assert.Equal(FigureMotion.Phase("FigPocong"), FigureMotion.Phase("FigPocong"));
        Assert.NotEqual(FigureMotion.Phase("FigPocong"), FigureMotion.Phase("FigPocong (1)"));
        Assert.InRange(FigureMotion.Phase("FigKunti"), 0f, 7f);
    }
}

/*
 * Checks components that act after a set time: a counting label, a chain of subtitles, music that
 * survives a scene change, and objects shown or destroyed by timers. A test builds a small scene
 * in code, runs the world for some seconds, then looks at what Find returns and what the label or
 * the log says. Several limits are pinned from both sides, just before a change and one step
 * later, so changing one Run or Step shifts the checks after it.
 */
using System.Numerics;
using Seram.Engine;
using static Seram.Game.Tests.Story.StoryRig;

namespace Seram.Game.Tests.Story;

public class TimerTests
{
    private static World TimerRoom(int seconds)
    {
        var scenes = new CodeScenes().Scene("Room", () =>
        {
            var label = Obj("Label");
            // The widget must be on the label before the timer is built, because Get below takes
            // it from there. Reading "ready" later means the timer has not written yet.
            label.Add(new TextWidget { Text = "ready" });
            var timer = Obj("Timer");
            timer.Add(new SimpleTimer { Seconds = seconds, TimerText = label.Get<TextWidget>() });
            return new[] { label, timer };
        });
        return Start(scenes, "Room");
    }

    /// <summary>
    /// A timer of 10 reads 9 at 1 s and 0 at 10 s, and is up only at 11 s, one second after showing
    /// 0. With 0 the end comes at 1 s.
    /// </summary>
    [Theory]
    [InlineData(10, 0.98f, "ready")]
    [InlineData(10, 1f, "Timer value: 9")]
    [InlineData(10, 2f, "Timer value: 8")]
    [InlineData(10, 10f, "Timer value: 0")]
    [InlineData(10, 10.98f, "Timer value: 0")]
    [InlineData(10, 11f, "Time is up!")]
    [InlineData(1, 1f, "Timer value: 0")]
    [InlineData(1, 2f, "Time is up!")]
    [InlineData(0, 0.98f, "ready")]
    [InlineData(0, 1f, "Time is up!")]
    public void SimpleTimer_counts_whole_seconds_then_is_up(int seconds, float after, string text)
    {
        var w = TimerRoom(seconds);
        w.Run(after);
        Assert.Equal(text, w.Get("Label").Get<TextWidget>()!.Text);
        Assert.Equal(text == "Time is up!", w.Log.Contains("Time is up!"));
        // Even the shortest row has now run 12.98 s, past the latest end at 11 s, so a repeated
        // end line would show in the log.
        w.Run(12f);
        Assert.Single(w.Log.Lines, l => l == "Time is up!");
    }

    /// <summary>
    /// Sub1 stands in the scene; Sub2 and Sub3 are templates that the line before creates by name.
    /// lastNext is the name Sub3 looks up when it ends.
    /// </summary>
    private static CodeScenes SubtitleChain(string lastNext = "")
    {
        static SceneObject Line(string name, float timeout, string next)
        {
            var o = Obj(name);
            o.Add(new Subtitle { timeout = timeout, thenext = next });
            return o;
        }
        return new CodeScenes()
            .Template("Sub2", () => Line("Sub2", 3, "Sub3"))
            .Template("Sub3", () => Line("Sub3", 4, lastNext))
            .Scene("Room", () => new[] { Line("Sub1", 2, "Sub2") });
    }

    /// <summary>
    /// The names are joined in a fixed order, so two lines on screen at once would give
    /// "Sub1,Sub2(Clone)" and fail the comparison.
    /// </summary>
    private static string Showing(World w) =>
        string.Join(",", new[] { "Sub1", "Sub2(Clone)", "Sub3(Clone)" }.Where(n => w.Find(n) != null));

    [Fact]
    public void A_chain_of_three_subtitles_shows_each_line_for_its_own_timeout()
    {
        var w = Start(SubtitleChain(), "Room");
        // Each instance starts counting in its creation step, one frame after it appears.
        var expected = new (float at, string showing)[]
        {
            (0f, "Sub1"), (1.98f, "Sub1"), (2f, "Sub2(Clone)"), (5f, "Sub2(Clone)"),
            (5.02f, "Sub3(Clone)"), (9.02f, "Sub3(Clone)"), (9.04f, ""), (12f, ""),
        };
        // Run takes a duration, so the table's absolute times become differences. Sub2 ends at 2 +
        // 0.02 + 3 = 5.02 s and Sub3 at 5.02 + 0.02 + 4 = 9.04 s.
        float now = 0;
        foreach (var (at, showing) in expected)
        {
            w.Run(at - now);
            now = at;
            Assert.True(showing == Showing(w), $"at {at} s: {Showing(w)}");
        }
    }

    [Fact]
    public void A_subtitle_naming_a_missing_template_stays()
    {
        var w = Start(SubtitleChain("NoSuchLine"), "Room");
        w.Run(20f);
        Assert.Equal("Sub3(Clone)", Showing(w));
    }

    [Fact]
    public void ContinousMusic_outlives_a_scene_change_until_its_time_is_up()
    {
        var scenes = new CodeScenes()
            .Scene("A", () =>
            {
                var music = Obj("Music");
                music.Add(new ContinousMusic());
                // Music is a child of Room, so it has to outlive its parent as well as the scene.
                return new[] { Obj("Room", Vector3.Zero, "Untagged", music) };
            })
            .Scene("B", () => new[] { Obj("Other") });
        var w = Start(scenes, "A");
        w.Run(0.98f);
        w.Scenes.Load("B");
        w.Step(Step);
        Assert.Equal("B", w.Scenes.ActiveScene.Name);
        Assert.NotNull(w.Find("Music"));
        Assert.Null(w.Find("Room"));
        w.Run(3f);
        Assert.NotNull(w.Find("Music"));
        w.Run(0.98f);
        Assert.NotNull(w.Find("Music"));
        // Before this step 0.98 + 3 + 0.98 = 4.96 s and one step have passed and the music still
        // exists; this second step ends it.
        w.Step(Step);
        Assert.Null(w.Find("Music"));
    }

    [Fact]
    public void ShowAfterTimer_AutoDestroy_and_vibration_act_on_time()
    {
        var scenes = new CodeScenes().Scene("Room", () =>
        {
            var hidden = Obj("Hidden");
            hidden.SetActive(false);
            var soon = Obj("Soon");
            soon.SetActive(false);
            var shower = Obj("Shower");
            shower.Add(new ShowAfterTimer { objecttoshow = hidden });
            var quick = Obj("Quick");
            quick.Add(new ShowAfterTimer { timer = 0, objecttoshow = soon });
            var effect = Obj("Effect");
            effect.Add(new AutoDestroy());
            effect.Add(new VibrateTheHandheld());
            return new[] { hidden, soon, shower, quick, effect };
        });
        var w = NewWorld(scenes);
        w.Scenes.LoadNow("Room");
        w.Step(Step);
        Assert.Null(w.Find("Soon"));
        Assert.Equal(1, w.Device.VibrationCount);
        // A timer of 0 does not act in the first step; the object appears in the second.
        w.Step(Step);
        Assert.NotNull(w.Find("Soon"));
        w.Run(2.96f);
        Assert.NotNull(w.Find("Effect"));
        w.Step(Step);
        Assert.Null(w.Find("Effect"));
        w.Run(6.98f);
        Assert.Null(w.Find("Hidden"));
        // Hidden is still away after 2.96 + 6.98 = 9.94 s and three steps; the fourth step reaches
        // the default time.
        w.Step(Step);
        Assert.NotNull(w.Find("Hidden"));
        Assert.Equal(1, w.Device.VibrationCount);
    }
}

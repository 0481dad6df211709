/*
 * Checks which changes to a world alter the frame signature, an int computed from the world, its
 * current camera and a pose time. Each test builds the same small scene afresh and compares two
 * signatures of that one world, taken either side of a change or at two pose times. Table rows
 * supply the changes that must show, and the models that do or do not move with the pose clock.
 * The pose time is a plain argument, so a test can shift that clock without stepping the world.
 */
using System.Numerics;
using Seram.Engine;

namespace Seram.Engine.Tests.Rendering;

public class FrameSignatureTests
{
    private static World Yard()
    {
        var scenes = new CodeScenes().Scene("Yard", () =>
        {
            var eye = new SceneObject("Eye");
            eye.Add(new Camera());
            var crate = new SceneObject("Crate") { LocalPosition = new Vector3(0, 0, 5) };
            crate.Add(new ShapeRenderer());
            var lamp = new SceneObject("Lamp") { LocalPosition = new Vector3(2, 3, 5) };
            lamp.Add(new Light());
            var ghost = new SceneObject("Ghost") { LocalPosition = new Vector3(-2, 0, 8) };
            ghost.Add(new ShapeRenderer { Model = "kuntilanak" });
            // Inactive from the start, and the crate sets no Model, so no model is on show until a
            // test switches the ghost on.
            ghost.SetActive(false);
            var logic = new SceneObject("Logic");
            return new[] { eye, crate, lamp, ghost, logic };
        });
        var w = new World(new WorldOptions { Scenes = scenes });
        w.Scenes.LoadNow("Yard");
        w.Step(0.02f);
        return w;
    }

    /// <summary>
    /// The default pose time keeps the clock fixed at 0, so two calls can differ only through the
    /// world.
    /// </summary>
    private static int Sign(World w, float poseTime = 0f) => FrameSignature.Of(w, Camera.Current(w), poseTime);

    /// <summary>
    /// The name is shown when a row fails. The crate's move of 0.01 sets how fine a difference the
    /// signature must notice.
    /// </summary>
    public static TheoryData<string, Action<World>> Changes => new()
    {
        { "a shape moves", w => w.Find("Crate")!.LocalPosition += new Vector3(0, 0.01f, 0) },
        { "a shape turns", w => w.Find("Crate")!.LocalRotation = MathUtil.Euler(0, 1, 0) },
        { "a shape changes colour", w => w.Find("Crate")!.Get<ShapeRenderer>()!.Color = new Rgba(1, 0, 0) },
        { "a light dims", w => w.Find("Lamp")!.Get<Light>()!.Intensity = 0.5f },
        { "a light goes out", w => w.Find("Lamp")!.SetActive(false) },
        { "the camera turns", w => w.Find("Eye")!.LocalRotation = MathUtil.Euler(0, 5, 0) },
        { "the torch is switched", w => w.Find("Eye")!.Get<Camera>()!.Flashlight = true },
        { "a figure appears", w => w.AllObjects().First(o => o.Name == "Ghost").SetActive(true) },
        { "a shape is removed", w => w.Remove(w.Find("Crate")) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Anything_drawn_that_changes_changes_the_signature(string what, Action<World> change)
    {
        var w = Yard();
        int before = Sign(w);
        change(w);
        w.Step(0.02f);
        Assert.True(before != Sign(w), what);
    }

    [Fact]
    public void A_still_scene_keeps_its_signature_and_logic_alone_does_not_change_it()
    {
        var w = Yard();
        int before = Sign(w, poseTime: 1f);
        // This object has no renderer, light or camera, so nothing drawn depends on it. The pose
        // time also goes from 1 to 2 below, which must not count while no model is shown.
        w.Find("Logic")!.LocalPosition = new Vector3(9, 9, 9);
        w.Step(0.02f);
        Assert.Equal(before, Sign(w, poseTime: 2f));
    }

    [Fact]
    public void Figures_breathe_so_the_pose_clock_counts_once_a_model_is_shown()
    {
        var w = Yard();
        w.AllObjects().First(o => o.Name == "Ghost").SetActive(true);
        w.Step(0.02f);
        Assert.NotEqual(Sign(w, poseTime: 1f), Sign(w, poseTime: 2f));
    }

    // Which shown model moves with the pose clock: (model, a figure?, animator booleans, moves?)
    public static TheoryData<string, bool, string[], bool> ClockedModels => new()
    {
        { "kuntilanak", true, Array.Empty<string>(), true },          // a figure breathes
        { "kuntilanak", true, new[] { "still" }, false },               // held still for a backdrop
        { "kuntilanak", true, new[] { "still", "ischasing" }, false },
        { "tree", false, Array.Empty<string>(), false },                // an idle prop
        { "car", false, new[] { "iswalking" }, true },                  // a prop made to walk bobs
    };

    [Theory]
    [MemberData(nameof(ClockedModels))]
    public void Only_models_whose_pose_moves_make_the_pose_clock_count(string model, bool figure, string[] bools, bool moves)
    {
        var w = Yard();
        var ghost = w.AllObjects().First(o => o.Name == "Ghost");
        ghost.Get<ShapeRenderer>()!.Model = model;
        var animator = new Animator();
        foreach (var b in bools) animator.SetBool(b, true);
        ghost.Add(animator);
        ghost.SetActive(true);
        w.Step(0.02f);
        // The lambda gives the row's figure flag for whatever model is asked about. With the car
        // row the signatures at pose times 1 and 2 must differ; with the tree row they must be
        // equal.
        bool changed = FrameSignature.Of(w, Camera.Current(w), 1f, _ => figure) != FrameSignature.Of(w, Camera.Current(w), 2f, _ => figure);
        Assert.Equal(moves, changed);
    }
}

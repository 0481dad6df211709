/*
 * Builds the test yard scene and the pause and options menus as object trees in C# and serves them
 * by name. The constructor registers one builder method per name with a CodeScenes instance, and
 * the lookup and build methods forward to that instance. The builders share small helpers: Obj
 * makes an object with its components, Rect places a widget, C parses a colour, and MenuButton
 * combines them into a clickable row. Menu buttons call methods on the very menu component
 * attached to the template's root, so each builder creates that component before its buttons.
 */
using System.Numerics;
using System.Reflection;
using Seram.Engine;
using Seram.Game;

namespace Seram.Desktop;

/// <summary>
/// Stand-in for the content library until the YAML loader lands: the window's own scene and
/// menus, built in code to match content/scenes/TestYard.yaml and content/templates/*.yaml.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    private readonly CodeScenes code = new();

    public ContentLibrary(string contentDir, Assembly gameAssembly)
    {
        _ = contentDir;
        _ = gameAssembly;
        // Passes the builder methods themselves, not finished objects, so nothing in the yard or
        // menus is constructed by this statement's own arguments.
        code.Scene("TestYard", TestYard)
            .Template(PauseMenu.TemplateName, PauseMenuTemplate)
            .Template(OptionsScreen.TemplateName, OptionsTemplate);
    }

    /// <summary>
    /// Examines nothing and returns an empty list whatever has been registered.
    /// </summary>
    public IReadOnlyList<string> CheckAll() => Array.Empty<string>();

    public bool HasScene(string name) => code.HasScene(name);
    public IReadOnlyList<SceneObject> BuildScene(string name) => code.BuildScene(name);
    public bool HasTemplate(string name) => code.HasTemplate(name);
    public SceneObject? BuildTemplate(string name) => code.BuildTemplate(name);

    /// <summary>
    /// Text that does not parse becomes white instead of throwing, so a mistyped colour shows up as
    /// a white shape or label.
    /// </summary>
    private static Rgba C(string hex) => Rgba.TryParse(hex, out var c) ? c : Rgba.White;

    /// <summary>
    /// Components are added in argument order, and the position is local, so for a child it is
    /// relative to the parent it is later added to.
    /// </summary>
    private static SceneObject Obj(string name, Vector3 pos, params Component[] comps)
    {
        var o = new SceneObject(name) { LocalPosition = pos };
        foreach (var c in comps) o.Add(c);
        return o;
    }

    /// <summary>
    /// Changes the widget in place and returns the same instance with its own type, so a call can
    /// sit inside an Obj argument list or keep a typed reference.
    /// </summary>
    private static T Rect<T>(T w, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax, int order = 0) where T : Widget
    {
        w.AnchorMin = aMin; w.AnchorMax = aMax; w.OffsetMin = oMin; w.OffsetMax = oMax; w.Order = order;
        return w;
    }

    /// <summary>
    /// An iterator: its body runs only while the result is enumerated, and each enumeration creates
    /// a fresh set of objects.
    /// </summary>
    private static IEnumerable<SceneObject> TestYard()
    {
        // The motor and the capsule repeat the same radius and height, so change them together.
        // The centre at 0.9 is half of 1.8, which puts the object's origin at the feet.
        var player = Obj("Player", new Vector3(0, 0, -6),
            new CharacterMotor { Radius = 0.35f, Height = 1.8f, StepOffset = 0.35f },
            new Collider { Shape = ColliderShape.Capsule, Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) },
            new FirstPersonController());
        player.Tag = "Player";
        var cam = Obj("PlayerCamera", new Vector3(0, 1.6f, 0), new Camera { FieldOfView = 70 });
        cam.LocalRotation = MathUtil.Euler(12, 0, 0);
        player.AddChild(cam);
        yield return player;

        // The collider is 0.2 thick and centred at -0.1, so its top face lies at y 0, level with
        // the drawn plane.
        yield return Obj("Ground", Vector3.Zero,
            new ShapeRenderer { Kind = ShapeKind.Plane, Size = new Vector3(80, 1, 80), Color = C("#3b4a33") },
            new Collider { Size = new Vector3(80, 0.2f, 80), Center = new Vector3(0, -0.1f, 0) });

        var lamp = Obj("Lamp", new Vector3(-3, 0, 2),
            new ShapeRenderer { Kind = ShapeKind.Cylinder, Size = new Vector3(0.14f, 3.2f, 0.14f), Offset = new Vector3(0, 1.6f, 0), Color = C("#2b2b2e") },
            new Collider { Size = new Vector3(0.3f, 3.2f, 0.3f), Center = new Vector3(0, 1.6f, 0) });
        // The head is a child placed at 3.25, just above the 3.2 high post; with a radius of 0.16
        // it reaches down to 3.09 and overlaps the post's top.
        lamp.AddChild(Obj("LampHead", new Vector3(0, 3.25f, 0),
            new ShapeRenderer { Kind = ShapeKind.Sphere, Size = new Vector3(0.32f, 0.32f, 0.32f), Color = C("#fff1d6"), Emissive = C("#ffd79a") },
            new Light { Kind = LightKind.Point, Color = C("#ffc47a"), Intensity = 7f, Range = 8 }));
        yield return lamp;

        yield return Obj("Crate", new Vector3(4.5f, 0.6f, 9),
            new ShapeRenderer { Kind = ShapeKind.Box, Size = new Vector3(1.2f, 1.2f, 1.2f), Color = C("#7a5533") },
            new Collider { Size = new Vector3(1.2f, 1.2f, 1.2f) });

        // The object sits at y 1, so the 2 high trigger box spans 0 to 2. The plane's offset of
        // -0.98 draws it at 0.02, slightly above the ground, since two planes at the same height
        // would flicker.
        yield return Obj("TriggerZone", new Vector3(0, 1, 12),
            new ShapeRenderer { Kind = ShapeKind.Plane, Size = new Vector3(3, 1, 3), Offset = new Vector3(0, -0.98f, 0), Color = C("#4a1a1a") },
            new Collider { Size = new Vector3(3, 2, 3), IsTrigger = true });

        // Each pair is a tree's x and z; its index becomes the number in the object's name.
        float[][] trees = { new[] { -9f, 14f }, new[] { 8f, 18f }, new[] { -14f, 26f }, new[] { 12f, 30f }, new[] { 0f, 34f }, new[] { -20f, 8f }, new[] { 18f, 6f } };
        for (int i = 0; i < trees.Length; i++)
        {
            var t = Obj("Tree-" + i, new Vector3(trees[i][0], 0, trees[i][1]),
                new ShapeRenderer { Kind = ShapeKind.Cylinder, Size = new Vector3(0.5f, 6, 0.5f), Offset = new Vector3(0, 3, 0), Color = C("#2e2418") });
            t.AddChild(Obj("Crown", new Vector3(0, 6.5f, 0),
                new ShapeRenderer { Kind = ShapeKind.Sphere, Size = new Vector3(3.5f, 4, 3.5f), Color = C("#1d2a1a") }));
            yield return t;
        }

        yield return Obj("Label", Vector3.Zero,
            Rect(new TextWidget { Text = "Test Yard", FontSize = 40, Color = C("#d8d2c4") },
                new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-400, 30), new Vector2(400, 90)));
        yield return Obj("Subtitle", Vector3.Zero,
            Rect(new TextWidget { Text = "Dargo: Stay near the lamp. Something moves out there in the dark.", FontSize = 46, Backdrop = true },
                new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-760, -220), new Vector2(760, -60)));
    }

    /// <summary>
    /// Button and text share one rectangle, 440 wide and 84 high, so the caption covers exactly the
    /// clickable area; change both together. The bind callback receives the button before the
    /// object is assembled.
    /// </summary>
    private static SceneObject MenuButton(string name, string text, float y, Action<Button> bind)
    {
        var b = Rect(new Button(), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-220, y), new Vector2(220, y + 84), 51);
        bind(b);
        var t = Rect(new TextWidget { Text = text, FontSize = 42 }, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-220, y), new Vector2(220, y + 84), 51);
        return Obj(name, Vector3.Zero, b, t);
    }

    private static SceneObject PauseMenuTemplate()
    {
        var menu = new PauseMenu();
        // Anchors from zero to one with zero offsets stretch the panel over its whole parent. Its
        // order of 50 is one below the title and buttons at 51.
        var root = Obj(PauseMenu.TemplateName, Vector3.Zero,
            Rect(new Panel { Color = new Rgba(0, 0, 0, 0.62f) }, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, 50), menu);
        root.AddChild(Obj("PauseTitle", Vector3.Zero,
            Rect(new TextWidget { Text = "Paused", FontSize = 80, Color = C("#e8dcc8") }, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-400, 220), new Vector2(400, 330), 51)));
        // Rows start 104 apart: 84 of button plus a gap of 20, so 400 to 484 is followed by 504. A
        // new row should keep that step.
        root.AddChild(MenuButton("PauseResume", "Resume", 400, b => b.OnClick.Add(new ButtonBinding("PauseMenu.Resume", menu.Resume))));
        root.AddChild(MenuButton("PauseOptions", "Options", 504, b => b.OnClick.Add(new ButtonBinding("PauseMenu.Options", menu.Options))));
        root.AddChild(MenuButton("PauseMainMenu", "Main menu", 608, b => b.OnClick.Add(new ButtonBinding("PauseMenu.MainMenu", menu.MainMenu))));
        root.AddChild(MenuButton("PauseQuit", "Quit", 712, b => b.OnClick.Add(new ButtonBinding("PauseMenu.Quit", menu.Quit))));
        return root;
    }

    private static SceneObject OptionsTemplate()
    {
        var screen = new OptionsScreen();
        var title = Rect(new TextWidget { Text = "Options", FontSize = 72, Color = C("#e8dcc8") }, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-400, 60), new Vector2(400, 160), 61);
        // The screen keeps a reference to the same title widget that is added to the tree below,
        // so a change made through the field reaches the displayed one.
        screen.title = title;
        var root = Obj(OptionsScreen.TemplateName, Vector3.Zero,
            Rect(new Panel { Color = C("#07080bff") }, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, 60), screen);
        root.AddChild(Obj("OptionsTitle", Vector3.Zero, title));
        // Anchored at the far vertical edge, so the negative offsets measure back from it: the
        // button ends 66 short of that edge and is 84 high.
        var back = Rect(new Button(), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-200, -150), new Vector2(200, -66), 61);
        back.OnClick.Add(new ButtonBinding("OptionsScreen.Close", screen.Close));
        root.AddChild(Obj("OptionsBack", Vector3.Zero, back,
            Rect(new TextWidget { Text = "Back", FontSize = 42 }, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-200, -150), new Vector2(200, -66), 61)));
        return root;
    }
}

using System.Numerics;
using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// In a cutscene, a dialogue scene or the intro: holding Space, Enter or the gamepad's A for
/// <see cref="holdSeconds"/> skips it (a ring in the top right corner fills; letting go early
/// empties it, so a tap does nothing). The skip runs the scene on unseen and unheard until it
/// moves on by itself (<see cref="World.SkipAhead"/>), so the record, the items, the start point
/// and the next scene are exactly what watching would have left.
/// </summary>
public sealed class SkipCutscene : Behaviour
{
    public float holdSeconds = 1f;
    /// <summary>How long the hint shows when the scene starts; after that only while a key is held.</summary>
    public float hintSeconds = 4f;

    private RingWidget? ring;
    private TextWidget? hint;
    private SceneObject? prompt;
    private float held;
    private bool armed;
    private bool blockedBefore = true;
    private float shown;
    private InputDevice hintFor = (InputDevice)(-1);

    /// <summary>How far the current hold has come, 0..1.</summary>
    public float Progress => holdSeconds > 0f ? Math.Clamp(held / holdSeconds, 0f, 1f) : 0f;

    public override void OnCreate()
    {
        prompt = new SceneObject("SkipPrompt");
        ring = new RingWidget
        {
            AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 0),
            OffsetMin = new Vector2(-104, 44), OffsetMax = new Vector2(-52, 96), Order = 90, Thickness = 7,
        };
        hint = new TextWidget
        {
            AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 0),
            OffsetMin = new Vector2(-640, 44), OffsetMax = new Vector2(-120, 96), Order = 90,
            FontSize = 32, Align = TextAlign.Right, Color = new Rgba(0.86f, 0.82f, 0.74f),
        };
        // Side by side under a plain object, each placed on the screen (not inside the other).
        var circle = new SceneObject("SkipRing");
        circle.Add(ring);
        var text = new SceneObject("SkipHint");
        text.Add(hint);
        World.AddChild(Owner, prompt);
        World.AddChild(prompt, circle);
        World.AddChild(prompt, text);
        Relabel();
    }

    public override void OnFrame()
    {
        var input = World.Input;
        // Nothing counts while the game is frozen or a menu is over it, nor the press that closed one.
        bool blocked = World.Clock.TimeScale <= 0f || PauseMenu.Current(World) != null || OptionsScreen.Current(World) != null
            || World.Scenes.HasPending;
        bool down = input.IsHeld(Key.Space) || input.IsHeld(Key.Enter) || input.IsHeld(Key.GamepadA);
        bool pressed = input.WasPressed(Key.Space) || input.WasPressed(Key.Enter) || input.WasPressed(Key.GamepadA);
        if (blocked)
        {
            armed = false;
            held = 0f;
        }
        else
        {
            if (pressed && !blockedBefore) armed = true;
            if (!down) armed = false;
            held = armed ? held + Time.UnscaledDeltaTime : 0f;
        }
        blockedBefore = blocked;
        // The hint's seconds run only while it can show: a first launch opens the scene under the brightness screen.
        if (!blocked) shown += Time.UnscaledDeltaTime;
        if (input.LastDevice != hintFor) Relabel();
        if (ring != null) ring.Fill = Progress;
        prompt?.SetActive(!blocked && (armed || shown < hintSeconds));
        if (held < holdSeconds) return;
        armed = false;
        held = 0f;
        World.SkipAhead();
    }

    private void Relabel()
    {
        hintFor = World.Input.LastDevice;
        if (hint == null) return;
        var gl = GameLanguage.Of(World);
        hint.Text = hintFor == InputDevice.Gamepad
            ? gl?.SayIdEn("Tahan A untuk melewati", "Hold A to skip") ?? "Hold A to skip"
            : gl?.SayIdEn("Tahan Spasi untuk melewati", "Hold Space to skip") ?? "Hold Space to skip";
    }
}

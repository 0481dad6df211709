using System.Numerics;
using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// On the player's screen: a small reticle in the middle while walking (the option "Reticle"), and
/// the thing to check that the player looks at. An inspectable ("Checkable") within
/// <see cref="reach"/> under the reticle, or in a narrow cone round it, is picked: it is lit a little
/// from within so it reads in the dark, the check button comes up for it, and a prompt under the
/// reticle names the action and its key ("Check [E]", "[A]" after the gamepad). The check key then
/// checks it; standing inside a volume still offers its check as before.
/// </summary>
public sealed class CheckAim : Behaviour
{
    public float reach = 2.5f;
    public float coneDegrees = 12f;
    public SceneObject? reticle;
    public SceneObject? prompt;
    /// <summary>The check button (the object named "Check"); the Player shows it inside volumes too.</summary>
    public SceneObject? checkButton;

    private readonly List<SceneObject> candidates = new(16);
    private readonly List<ShapeRenderer> lit = new(16);
    private SceneObject? player;
    private SceneObject? eye;
    private SceneObject? picked;
    private bool raisedButton;
    private SceneObject? spent;
    private TextWidget? promptText;
    private string? label;
    private (string Lang, Key Key, bool Pad) labelFor;

    /// <summary>The inspectable the player aims at, or null.</summary>
    public SceneObject? Picked => picked;

    public override void OnCreate()
    {
        promptText = prompt?.Get<TextWidget>() ?? prompt?.GetInChildren<TextWidget>();
        // Checked: not offered again until the aim moves off it and back (the press hides the button, as ever).
        checkButton?.Get<Button>()?.OnClick.Add(new ButtonBinding("CheckAim: checked", () =>
        {
            spent = picked;
            raisedButton = false;
        }));
    }

    public override void OnFrame()
    {
        if (player == null || player.IsRemoved)
        {
            player = World.Find("Player");
            eye = player?.Get<FirstPersonController>() is { } fpc ? fpc.playerCamera ?? player.FindChild("PlayerCamera") : null;
        }
        bool walking = eye != null && !eye.IsRemoved && World.Clock.TimeScale > 0f && PauseMenu.Current(World) == null && OptionsScreen.Current(World) == null;
        reticle?.SetActive(walking && GameOptions.For(World).Reticle);
        var next = walking ? Pick(eye!.Position, eye.Forward) : null;
        if (next != picked)
        {
            Light(0f);
            picked = next;
            spent = null;
            FindLooks(picked);
            Light(1f);
        }
        if (checkButton != null)
        {
            // Up while something is aimed at; down again when the aim leaves it, unless a volume the player stands in offers a check.
            if (picked != null && picked != spent && !checkButton.ActiveSelf)
            {
                checkButton.SetActive(true);
                raisedButton = true;
            }
            else if (picked == null && raisedButton)
            {
                raisedButton = false;
                if (string.IsNullOrEmpty(player?.Get<Player>()?.currentCheckable)) checkButton.SetActive(false);
            }
        }
        var button = checkButton?.Get<Button>();
        // The check follows the key bound to it.
        if (button != null) button.Hotkey = GameOptions.For(World).GetKey(GameKeys.Check);
        // Something to check: aimed at, or the volume the player stands in; not while the scene's loading message still shows.
        bool offered = ((picked != null && picked != spent) || !string.IsNullOrEmpty(player?.Get<Player>()?.currentCheckable))
            && (checkButton == null || checkButton.ActiveInHierarchy)
            && World.Clock.TimeScale > 0f && Owner.Get<CheckableChecks>()?.LoadingMessage is not { ActiveInHierarchy: true };
        prompt?.SetActive(offered);
        if (promptText != null && offered) promptText.Text = Label();
    }

    /// <summary>The inspectable nearest the reticle: one the view ray enters within reach (the nearest), else the one closest to the ray inside the cone.</summary>
    private SceneObject? Pick(Vector3 from, Vector3 forward)
    {
        World.FindAllWithTag("Checkable", candidates);
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        float cone = MathF.Cos(coneDegrees * MathUtil.Deg2Rad);
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.Get<Collider>() is not { } box) continue;
            var inverse = Quaternion.Inverse(c.Rotation);
            var scale = Vector3.Abs(c.WorldScale);
            var half = box.Size * 0.5f * scale;
            var centre = c.Position + Vector3.Transform(box.Center * scale, c.Rotation);
            var o = Vector3.Transform(from - centre, inverse);
            var d = Vector3.Transform(forward, inverse);
            // Out of reach altogether.
            if (Vector3.Distance(o, Vector3.Clamp(o, -half, half)) > reach) continue;
            float score;
            if (Enters(o, d, half, out float t) && t <= reach) score = -1f / (1f + t);
            else
            {
                // The point of the volume nearest the view ray, looked for along the reach.
                float bestCos = -1f;
                for (int s = 1; s <= 8; s++)
                {
                    var q = o + d * (reach * s / 8f);
                    var near = Vector3.Clamp(q, -half, half) - o;
                    float len = near.Length();
                    if (len < 1e-4f || len > reach) continue;
                    bestCos = MathF.Max(bestCos, Vector3.Dot(near / len, d));
                }
                if (bestCos < cone) continue;
                score = 1f - bestCos;
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        candidates.Clear();
        return best;
    }

    /// <summary>Where a ray from <paramref name="o"/> along <paramref name="d"/> enters a box round the origin (0 from inside).</summary>
    private static bool Enters(Vector3 o, Vector3 d, Vector3 half, out float t)
    {
        float near = 0f, far = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-6f)
            {
                if (oa < -ha || oa > ha) { t = 0; return false; }
                continue;
            }
            float t0 = (-ha - oa) / da, t1 = (ha - oa) / da;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) { t = 0; return false; }
        }
        t = near;
        return true;
    }

    /// <summary>
    /// What lights up for a checkable: what it names (<see cref="CheckableLook"/>), else its own
    /// shapes (an item), else the things standing in its volume (grandma on her bench).
    /// </summary>
    private void FindLooks(SceneObject? c)
    {
        lit.Clear();
        if (c == null) return;
        var named = c.Get<CheckableLook>()?.shows;
        if (named != null)
        {
            Gather(named);
            return;
        }
        Gather(c);
        if (lit.Count > 0 || c.Get<Collider>() is not { } box) return;
        var inverse = Quaternion.Inverse(c.Rotation);
        var half = box.Size * 0.5f * Vector3.Abs(c.WorldScale) + new Vector3(0.6f);
        var centre = c.Position + Vector3.Transform(box.Center * Vector3.Abs(c.WorldScale), c.Rotation);
        foreach (var o in World.AllActive())
        {
            var shape = o.Get<ShapeRenderer>();
            // Things, not the ground or walls they stand on.
            if (shape == null || shape.Kind == ShapeKind.Plane || MathF.Max(shape.Size.X, MathF.Max(shape.Size.Y, shape.Size.Z)) * MaxScale(o) > 3f) continue;
            var local = Vector3.Transform(o.Position - centre, inverse);
            if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z) lit.Add(shape);
        }
    }

    private static float MaxScale(SceneObject o)
    {
        var s = Vector3.Abs(o.WorldScale);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    private void Gather(SceneObject o)
    {
        if (o.Get<ShapeRenderer>() is { } s) lit.Add(s);
        foreach (var child in o.Children) Gather(child);
    }

    private void Light(float amount)
    {
        for (int i = 0; i < lit.Count; i++)
            if (!lit[i].Owner.IsRemoved) lit[i].Highlight = amount;
    }

    protected override void OnDetach() => Light(0f);

    /// <summary>"Check [E]" in the current language with the key the check is bound to, or the gamepad's button after the gamepad.</summary>
    private string Label()
    {
        var gl = GameLanguage.For(this);
        string lang = gl?.currentLanguage ?? "en";
        var key = GameOptions.For(World).GetKey(GameKeys.Check);
        bool pad = World.Input.LastDevice == InputDevice.Gamepad;
        if (label != null && labelFor == (lang, key, pad)) return label;
        labelFor = (lang, key, pad);
        string word = gl?.SayIdEn("Periksa", "Check") ?? "Check";
        return label = $"{word} [{(pad ? "A" : GameKeys.Shown(key, lang))}]";
    }
}

using System.Numerics;
using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// On the player's screen: a small reticle in the middle while walking (the option "Reticle"), and
/// the thing to check that the player looks at. An inspectable ("Checkable") within
/// <see cref="reach"/> under the reticle, or in a narrow cone round it, is picked: it is lit a little
/// from within so it reads in the dark, the check button comes up for it, and a prompt under the
/// reticle names the action and its key ("Check [E]", "[A]" after the gamepad). The check key then
/// checks it; standing inside a volume still offers its check as before, and when the reticle is
/// not on what that volume holds the prompt says what E will check ("Check grandma [E]").
/// The prompt sits just below the reticle, or just above it when the picked thing would be under it.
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
    private Widget? promptBox;
    private string? label;
    private (string Lang, Key Key, bool Pad, string What) labelFor;
    private bool above;
    private bool aimed;

    /// <summary>The prompt's height and its gap from the reticle, in reference pixels (1080 high).</summary>
    private const float PromptHeight = 56f, PromptGap = 40f, PromptHalfWidth = 300f;

    /// <summary>What each checkable is, for the prompt that names it: the volume or item's name, English, Indonesian.</summary>
    private static readonly (string Name, string En, string Id)[] Things =
    {
        ("Checkable-tanyanenek", "grandma", "nenek"),
        ("Checkable-koksepi", "the door", "pintu"),
        ("Checkable-kemanaya", "the yard", "halaman"),
        ("Checkable-kaburnaikmobil", "the car", "mobil"),
        ("Checkable-IniHapeDargo", "the phone", "ponsel"),
        ("Checkable-Lemari", "the cupboard", "lemari"),
        ("Linggis(Clone)", "the crowbar", "linggis"),
        ("Checkable-pintumasukbunker", "the bunker door", "pintu bunker"),
        ("Checkable-dargodipenjara", "Dargo", "Dargo"),
        ("KunciPenjara(Clone)", "the key", "kunci"),
        ("CheckableMasukWowongan", "the hole", "lubang"),
        ("Checkable-Bebaskandargo", "Dargo", "Dargo"),
        ("Checkable-naiksumur", "the well", "sumur"),
        ("BoatFinal(Clone)", "the boat", "perahu"),
    };

    /// <summary>The inspectable the player aims at, or null.</summary>
    public SceneObject? Picked => picked;

    public override void OnCreate()
    {
        promptText = prompt?.Get<TextWidget>() ?? prompt?.GetInChildren<TextWidget>();
        promptBox = prompt?.Get<Widget>();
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
            above = false;
            FindLooks(picked);
            Light(1f);
        }
        if (picked != null) Place(eye!);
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
        if (promptText != null && offered)
        {
            // Aimed at: the prompt by the reticle names only the action; otherwise it says what E checks.
            var what = picked != null && aimed ? null : WhatIs(picked?.Name ?? player?.Get<Player>()?.currentCheckable);
            promptText.Text = Label(what);
        }
    }

    /// <summary>
    /// Where the picked thing shows on the screen decides which side of the reticle the prompt takes,
    /// and whether the reticle is on it at all (from inside a volume the pick holds wherever one looks).
    /// </summary>
    private void Place(SceneObject eyeObject)
    {
        var ui = World.Ui;
        float aspect = ui.ScreenWidth / MathF.Max(1f, ui.ScreenHeight);
        float fov = eyeObject.Get<Camera>()?.FieldOfView ?? 70f;
        var (left, top, right, bottom, seen) = Extent(eyeObject, fov, aspect);
        // Screen fractions: the prompt's half width and the two places for it.
        float half = PromptHalfWidth / UiSystem.ReferenceHeight / aspect;
        float gap = PromptGap / UiSystem.ReferenceHeight, height = PromptHeight / UiSystem.ReferenceHeight;
        // On it when it reaches into the pick's cone round the reticle.
        float coneV = 0.5f * MathF.Tan(coneDegrees * MathUtil.Deg2Rad) / MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad), coneH = coneV / aspect;
        aimed = !seen || (left <= 0.5f + coneH && right >= 0.5f - coneH && top <= 0.5f + coneV && bottom >= 0.5f - coneV);
        if (seen && right >= 0.5f - half && left <= 0.5f + half)
        {
            float under = Overlap(top, bottom, 0.5f + gap, 0.5f + gap + height);
            float over = Overlap(top, bottom, 0.5f - gap - height, 0.5f - gap);
            // Stays where it is unless the other side is plainly clearer, so it does not hop as the thing moves;
            // when both are as bad, the side away from the thing's middle.
            if (MathF.Abs(under - over) <= 0.01f) { if (under > 0f) above = top + bottom > 1f; }
            else if (!above && under > over + 0.01f) above = true;
            else if (above && over > under + 0.01f) above = false;
        }
        else above = false;
        if (promptBox == null) return;
        float y0 = above ? -PromptGap - PromptHeight : PromptGap;
        promptBox.OffsetMin = new Vector2(-PromptHalfWidth, y0);
        promptBox.OffsetMax = new Vector2(PromptHalfWidth, y0 + PromptHeight);
    }

    private static float Overlap(float a0, float a1, float b0, float b1) => MathF.Max(0f, MathF.Min(a1, b1) - MathF.Max(a0, b0));

    /// <summary>The screen box (fractions, y down) of what lights up for the pick; not seen when none of it is in front of the eye.</summary>
    private (float Left, float Top, float Right, float Bottom, bool Seen) Extent(SceneObject eyeObject, float fov, float aspect)
    {
        var from = eyeObject.Position;
        var forward = eyeObject.Forward;
        var up = eyeObject.Up;
        var right = eyeObject.Right;
        float tanV = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad), tanH = tanV * aspect;
        float left = float.MaxValue, top = float.MaxValue, rightMost = float.MinValue, bottom = float.MinValue;
        bool seen = false;
        for (int i = 0; i < lit.Count; i++)
        {
            var s = lit[i];
            if (s.Owner.IsRemoved || !s.Owner.ActiveInHierarchy) continue;
            var o = s.Owner;
            // A model stands on its origin, about 1.4 of its size tall (as Top has it); a primitive is its own box.
            var size = Vector3.Abs(s.Size);
            Vector3 lo, hi;
            if (s.Model != null)
            {
                lo = new Vector3(-0.35f * size.X, 0f, -0.35f * size.Z);
                hi = new Vector3(0.35f * size.X, 1.4f * size.Y, 0.35f * size.Z);
            }
            else
            {
                lo = s.Offset - size * 0.5f;
                hi = s.Offset + size * 0.5f;
            }
            for (int c = 0; c < 8; c++)
            {
                var local = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
                var d = o.TransformPoint(local) - from;
                float z = Vector3.Dot(d, forward);
                if (z < 0.05f)
                {
                    // A corner beside or behind the eye: the thing reaches past the screen's edge on that side.
                    float ud = Vector3.Dot(d, up), rd = Vector3.Dot(d, right);
                    if (ud < 0f) bottom = 2f; else top = MathF.Min(top, -1f);
                    if (rd < 0f) left = -1f; else rightMost = 2f;
                    continue;
                }
                seen = true;
                float x = 0.5f + 0.5f * Vector3.Dot(d, right) / (z * tanH);
                float y = 0.5f - 0.5f * Vector3.Dot(d, up) / (z * tanV);
                left = MathF.Min(left, x);
                rightMost = MathF.Max(rightMost, x);
                top = MathF.Min(top, y);
                bottom = MathF.Max(bottom, y);
            }
        }
        return (left, top, rightMost, bottom, seen);
    }

    private static string? WhatIs(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var t in Things)
            if (string.Equals(t.Name, name, StringComparison.Ordinal)) return t.Name;
        return null;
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
        float roof = centre.Y + half.Y - 0.6f + 0.3f;
        foreach (var o in World.AllActive())
        {
            var shape = o.Get<ShapeRenderer>();
            // Things, not the ground or walls they stand on, nor the posts and lamps rising over them, nor the player's own hands.
            if (shape == null || shape.Kind == ShapeKind.Plane || MathF.Max(shape.Size.X, MathF.Max(shape.Size.Y, shape.Size.Z)) * MaxScale(o) > 3f) continue;
            if (Top(shape) > roof || IsPlayers(o)) continue;
            var local = Vector3.Transform(o.Position - centre, inverse);
            if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z) lit.Add(shape);
        }
    }

    /// <summary>How high a shape reaches: a model stands on its origin, about 1.4 of its size tall (the figures); a primitive is a box round its offset.</summary>
    private static float Top(ShapeRenderer s)
    {
        float tall = s.Model != null ? 1.4f * MathF.Abs(s.Size.Y) : 0.5f * MathF.Abs(s.Size.Y);
        float lift = s.Model != null ? 0f : s.Offset.Y;
        return s.Owner.TransformPoint(new Vector3(0f, lift, 0f)).Y + tall * MaxScale(s.Owner);
    }

    private bool IsPlayers(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == player) return true;
        return false;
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

    /// <summary>
    /// "Check [E]" in the current language with the key the check is bound to, or the gamepad's button after the gamepad;
    /// with the thing named when the reticle is not on it ("Check grandma [E]").
    /// </summary>
    private string Label(string? what)
    {
        var gl = GameLanguage.For(this);
        string lang = gl?.currentLanguage ?? "en";
        var key = GameOptions.For(World).GetKey(GameKeys.Check);
        bool pad = World.Input.LastDevice == InputDevice.Gamepad;
        if (label != null && labelFor == (lang, key, pad, what ?? "")) return label;
        labelFor = (lang, key, pad, what ?? "");
        string word = gl?.SayIdEn("Periksa", "Check") ?? "Check";
        foreach (var t in Things)
            if (string.Equals(t.Name, what, StringComparison.Ordinal)) word += " " + (gl?.SayIdEn(t.Id, t.En) ?? t.En);
        return label = $"{word} [{(pad ? "A" : GameKeys.Shown(key, lang))}]";
    }
}

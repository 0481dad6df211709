using System.Globalization;
using System.Numerics;

namespace Seram.Engine;

/// <summary>
/// Plays a scene from a script, one command a line; game time advances only through the
/// waits, one fixed step at a time. A failed expectation or time-out stops the run with
/// the line number, the line and what was seen instead.
/// Commands: wait SECONDS · wait-scene NAME [TIMEOUT] · teleport OBJECT · face OBJECT · place OBJECT METRES (stand that
/// far from it, facing it) · walk-to OBJECT [TIMEOUT] ·
/// click BUTTON · hold BUTTON SECONDS (pressed, then released) · press BUTTON · release BUTTON · key KEY[+KEY...] [SECONDS] · expect-scene NAME · expect-active OBJECT true|false ·
/// expect-text OBJECT TEXT · expect-log TEXT · expect-pref KEY VALUE ·
/// expect-distance OBJECT OBJECT MIN MAX (world positions) · expect-position OBJECT x|y|z MIN MAX · screenshot FILE · texts FILE (the shown texts' boxes,
/// colours and what they sit on, as the last frame drew them) · load SCENE · quit ·
/// live SECONDS · live-until-scene NAME SECONDS (the window's own keyboard, mouse and gamepad at the real
/// frame time and a player's pace, for a test that drives the window from outside; it logs "Script: live"
/// as it starts; without a window a plain wait).
/// walk-to walks straight at the object until within 0.5 m (1.5 m when something solid stops the
/// walk there), or until the object goes away
/// (a one-shot volume walked into) or the player does (a scene left through a door or a scare).
/// </summary>
public sealed class ScriptRunner
{
    public const float WalkSpeed = 4f;
    private const float DefaultTimeout = 30f;
    /// <summary>The longest wait or time-out one line may ask for, in seconds of game time.</summary>
    public const float MaxSeconds = 3600f;

    private readonly GameHost host;
    private readonly float step;

    public ScriptRunner(GameHost host, float step)
    {
        if (!(step >= HostOptions.MinStep && step <= HostOptions.MaxStep))
            throw new ArgumentOutOfRangeException(nameof(step), step, $"a step from {HostOptions.MinStep} to {HostOptions.MaxStep} s");
        this.host = host;
        this.step = step;
    }

    private World World => host.World;

    /// <summary>What went wrong, as "line N: LINE: problem"; null when the script passed.</summary>
    public string? Failure { get; private set; }
    public bool Quit { get; private set; }

    public static IEnumerable<(int Number, string Text)> Lines(string script)
    {
        int n = 0;
        foreach (var raw in script.Split('\n'))
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            yield return (n, line);
        }
    }

    /// <summary>Runs the whole script; returns 0 when every line passed, 1 otherwise.</summary>
    public int Run(string script)
    {
        foreach (var (number, line) in Lines(script))
        {
            string? problem;
            try
            {
                problem = Execute(line);
            }
            catch (Exception e) when (!CrashReport.IsFatal(e))
            {
                problem = $"{e.GetType().Name}: {e.Message}";
            }
            if (problem != null)
            {
                Failure = $"line {number}: {line}: {problem}";
                host.Log.Error("Script failed at " + Failure);
                return 1;
            }
            if (Quit) break;
        }
        return 0;
    }

    private void Frame() => host.Frame(step);

    private void Advance(float seconds)
    {
        int frames = (int)MathF.Round(seconds / step);
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs one command; returns null on success or what was seen instead.</summary>
    public string? Execute(string line)
    {
        var (cmd, rest) = Split(line);
        switch (cmd)
        {
            case "wait":
                if (!TrySeconds(rest, out var secs)) return BadSeconds(rest);
                Advance(secs);
                return null;
            case "wait-scene":
            {
                var (name, t) = Split(rest);
                float timeout = DefaultTimeout;
                if (t.Length > 0 && !TrySeconds(t, out timeout)) return BadSeconds(t);
                int frames = (int)MathF.Ceiling(timeout / step);
                for (int i = 0; i < frames && World.Scenes.ActiveScene.Name != name; i++) Frame();
                return World.Scenes.ActiveScene.Name == name ? null : $"scene is \"{World.Scenes.ActiveScene.Name}\" after {timeout} s";
            }
            case "teleport":
            {
                var player = Player();
                var target = World.Find(rest);
                if (player == null) return NoPlayer();
                if (target == null) return $"no active object \"{rest}\"";
                player.Position = target.Position;
                Frame();
                return null;
            }
            case "face":
            {
                // Turning round to look at something, as a player does with the mouse: the body turns, level.
                var player = Player();
                var target = World.Find(rest);
                if (player == null) return NoPlayer();
                if (target == null) return $"no active object \"{rest}\"";
                var at = new Vector3(target.Position.X, player.Position.Y, target.Position.Z);
                if (Vector3.DistanceSquared(at, player.Position) > 1e-6f) player.LookAt(at);
                Frame();
                return null;
            }
            case "place":
            {
                // Standing a given distance from something, facing it, as a player who walked up to it.
                var (name, m) = Split(rest);
                if (!TryFloat(m, out var metres) || metres < 0f) return $"wants an object and a distance in metres, got \"{rest}\"";
                var player = Player();
                var target = World.Find(name);
                if (player == null) return NoPlayer();
                if (target == null) return $"no active object \"{name}\"";
                var away = player.Position - target.Position;
                away.Y = 0f;
                away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : -target.Forward;
                player.Position = target.Position + away * metres;
                player.LookAt(new Vector3(target.Position.X, player.Position.Y, target.Position.Z));
                Frame();
                return null;
            }
            case "walk-to":
            {
                var (name, t) = Split(rest);
                float timeout = DefaultTimeout;
                if (t.Length > 0 && !TrySeconds(t, out timeout)) return BadSeconds(t);
                return WalkTo(name, timeout);
            }
            case "click":
            {
                var b = World.Ui.FindButton(rest);
                if (b == null) return $"no active button \"{rest}\"";
                b.Click();
                Frame();
                return null;
            }
            case "hold":
            {
                var (name, t) = Split(rest);
                if (!TryFloat(t, out var hold)) return $"wants a button and a number of seconds, got \"{rest}\"";
                var b = World.Ui.FindButton(name);
                if (b == null) return $"no active button \"{name}\"";
                b.Press();
                Advance(hold);
                b.Release();
                Frame();
                return null;
            }
            case "press":
            case "release":
            {
                var b = World.Ui.FindButton(rest);
                if (b == null) return $"no active button \"{rest}\"";
                if (cmd == "press") b.Press();
                else b.Release();
                Frame();
                return null;
            }
            case "key":
            {
                var (name, t) = Split(rest);
                // Keys held together are joined by "+": "key W+D 1.5" drives and steers.
                var names = name.Split('+');
                var keys = new Key[names.Length];
                for (int k = 0; k < names.Length; k++)
                    if (!KeyBindings.TryParseKey(names[k], out keys[k])) return $"unknown key \"{names[k]}\"";
                float hold = step;
                if (t.Length > 0 && !TrySeconds(t, out hold)) return BadSeconds(t);
                int frames = Math.Max(1, (int)MathF.Round(hold / step));
                var input = World.Input;
                var previousPoll = host.PollInput;
                host.PollInput = () =>
                {
                    previousPoll?.Invoke();
                    foreach (var key in keys) input.SetKey(key, true);
                };
                for (int i = 0; i < frames; i++) Frame();
                host.PollInput = previousPoll;
                foreach (var key in keys) input.SetKey(key, false);
                Frame();
                return null;
            }
            case "expect-scene":
                return World.Scenes.ActiveScene.Name == rest ? null : $"scene is \"{World.Scenes.ActiveScene.Name}\"";
            case "expect-active":
            {
                var (name, v) = Split(rest);
                if (!bool.TryParse(v, out var want)) return $"wants true or false, got \"{v}\"";
                bool active = World.Find(name) != null;
                return active == want ? null : $"\"{name}\" is {(active ? "active" : "not active")}";
            }
            case "expect-text":
            {
                var (name, text) = Split(rest);
                var o = World.Find(name);
                if (o == null) return $"no active object \"{name}\"";
                var w = o.Get<TextWidget>() ?? o.GetInChildren<TextWidget>();
                if (w == null) return $"\"{name}\" has no text";
                return w.Text == text ? null : $"text is \"{w.Text}\"";
            }
            case "expect-log":
                return host.Log.Contains(rest) ? null : "no log line contains it";
            case "expect-pref":
            {
                var (key, value) = Split(rest);
                if (!World.Prefs.Has(key)) return $"no setting \"{key}\"";
                var got = World.Prefs.Get(key);
                return got == value ? null : $"setting is \"{got}\"";
            }
            case "expect-distance":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 4 || !TryFloat(parts[2], out var min) || !TryFloat(parts[3], out var max))
                    return "wants two objects and a smallest and largest distance";
                var a = World.Find(parts[0]);
                var b = World.Find(parts[1]);
                if (a == null) return $"no active object \"{parts[0]}\"";
                if (b == null) return $"no active object \"{parts[1]}\"";
                float d = Vector3.Distance(a.Position, b.Position);
                return d >= min && d <= max ? null : $"they are {d.ToString("0.###", CultureInfo.InvariantCulture)} apart";
            }
            case "expect-position":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 4 || parts[1] is not ("x" or "y" or "z") || !TryFloat(parts[2], out var low) || !TryFloat(parts[3], out var high))
                    return "wants an object, x, y or z, and a smallest and largest value";
                var o = World.Find(parts[0]);
                if (o == null) return $"no active object \"{parts[0]}\"";
                float v = parts[1] == "x" ? o.Position.X : parts[1] == "y" ? o.Position.Y : o.Position.Z;
                return v >= low && v <= high ? null : $"{parts[1]} is {v.ToString("0.###", CultureInfo.InvariantCulture)}";
            }
            case "screenshot":
                if (host.Screenshot == null)
                {
                    host.Log.Info($"Screenshot {rest} skipped: no window");
                    return null;
                }
                return host.Screenshot(rest) ? null : $"could not write {rest}";
            case "texts":
            {
                // What the last drawn frame showed: take the screenshot first, then this, with no frame between.
                var dir = Path.GetDirectoryName(Path.GetFullPath(rest));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllText(rest, TextReport.Describe(World.Ui));
                return null;
            }
            case "load":
            {
                if (!World.Scenes.Load(rest)) return $"no scene \"{rest}\"";
                for (int i = 0; i < 600 && World.Scenes.ActiveScene.Name != rest; i++) Frame();
                return World.Scenes.ActiveScene.Name == rest ? null : $"scene \"{rest}\" did not load";
            }
            case "live":
                if (!TrySeconds(rest, out var live)) return BadSeconds(rest);
                return Live(live, null);
            case "live-until-scene":
            {
                var (name, t) = Split(rest);
                if (!TrySeconds(t, out var limit)) return BadSeconds(t);
                return Live(limit, name);
            }
            case "quit":
                Quit = true;
                return null;
            default:
                return "unknown command";
        }
    }

    /// <summary>Frames with the window's real devices and frame time, for the given wall seconds or until the scene is <paramref name="scene"/>.</summary>
    private string? Live(float seconds, string? scene)
    {
        host.Log.Info(scene == null ? $"Script: live for {seconds.ToString(CultureInfo.InvariantCulture)} s"
            : $"Script: live until scene {scene} (at most {seconds.ToString(CultureInfo.InvariantCulture)} s)");
        if (host.LiveInput == null)
        {
            int frames = (int)MathF.Ceiling(seconds / step);
            for (int i = 0; i < frames && (scene == null || World.Scenes.ActiveScene.Name != scene); i++) Frame();
        }
        else
        {
            var previous = host.PollInput;
            host.PollInput = host.LiveInput;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double last = 0;
            while (clock.Elapsed.TotalSeconds < seconds && (scene == null || World.Scenes.ActiveScene.Name != scene))
            {
                double now = clock.Elapsed.TotalSeconds;
                host.Frame((float)(now - last));
                last = now;
            }
            host.PollInput = previous;
            // What was held when the live part ended is let go, as a script's own keys are.
            World.Input.ReleaseAll();
            Frame();
        }
        if (scene == null || World.Scenes.ActiveScene.Name == scene) return null;
        return $"scene is \"{World.Scenes.ActiveScene.Name}\" after {seconds} s";
    }

    private string? WalkTo(string name, float timeout)
    {
        int frames = (int)MathF.Ceiling(timeout / step);
        var stuckCheck = new Vector3(float.NaN);
        for (int i = 0; i < frames; i++)
        {
            var player = Player();
            // Walked into something that ended the scene (a door, a scare): the walk is over.
            if (player == null) return i > 0 ? null : NoPlayer();
            var target = World.Find(name);
            // A one-shot volume removes itself when walked into: the walk got there.
            if (target == null) return i > 0 ? null : $"no active object \"{name}\"";
            var d = target.Position - player.Position;
            d.Y = 0;
            if (d.Length() < 0.5f) return null;
            // Walked up against something solid (a lamp post, a counter) right by the target: there.
            if (i % 30 == 0)
            {
                if (d.Length() < 1.5f && Vector3.Distance(player.Position, stuckCheck) < 0.05f) return null;
                stuckCheck = player.Position;
            }
            var move = Vector3.Normalize(d) * MathF.Min(d.Length(), WalkSpeed * World.Clock.DeltaTime + 1e-4f);
            var motor = player.Get<CharacterMotor>();
            if (motor != null) motor.Move(move);
            else player.Position += move;
            Frame();
        }
        return $"did not reach \"{name}\" in {timeout} s";
    }

    /// <summary>The player: the object of the name the game gives (<see cref="GameHost.PlayerName"/>), else the first active object on a character motor.</summary>
    private SceneObject? Player()
    {
        if (host.PlayerName is { } name) return World.Find(name);
        foreach (var o in World.AllActive())
            if (o.Get<CharacterMotor>() != null) return o;
        return null;
    }

    private string NoPlayer() => host.PlayerName is { } name ? $"no active object \"{name}\"" : "no player (an active object on a character motor)";

    private static (string, string) Split(string s)
    {
        s = s.Trim();
        int sp = s.IndexOf(' ');
        return sp < 0 ? (s, "") : (s[..sp], s[(sp + 1)..].Trim());
    }

    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>A length of game time a line may ask for: finite, not negative, at most <see cref="MaxSeconds"/>.</summary>
    private static bool TrySeconds(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && v >= 0 && v <= MaxSeconds;

    private static string BadSeconds(string s) => $"wants a number of seconds from 0 to {MaxSeconds}, got \"{s}\"";
}

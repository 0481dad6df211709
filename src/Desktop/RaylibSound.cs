using System.Numerics;
using Raylib_cs;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>
/// Plays sound sources through the audio device: clips from content/sounds (WAV or OGG),
/// volume from the source, its channel and the master volume, falloff by distance to the
/// camera. Without a device every call does nothing, after one log line.
/// </summary>
public sealed class RaylibSound : ISoundBackend, IDisposable
{
    private readonly string soundsDir;
    private Log log;
    private SoundSystem? system;
    private readonly Dictionary<string, Sound?> clips = new(StringComparer.Ordinal);
    // Sized for a busy scene from the start, and voices of ended sounds used again, so a sound
    // starting mid-scene allocates nothing.
    private const int VoicesAtOnce = 64;
    private readonly Dictionary<SoundSource, Voice> voices = new(VoicesAtOnce);
    private readonly List<Voice> oneShots = new(VoicesAtOnce);
    private readonly List<SoundSource> ended = new(VoicesAtOnce);
    private readonly Stack<Voice> spareVoices = new(VoicesAtOnce);
    private static readonly string[] Extensions = { ".wav", ".ogg" };
    private bool ready;
    private bool paused;

    private sealed class Voice
    {
        public SoundSource Source = null!;
        public Sound Alias;
        public bool Loop;
    }

    public RaylibSound(string contentDir, Log log)
    {
        soundsDir = Path.Combine(contentDir, "sounds");
        this.log = log;
        for (int i = 0; i < 16; i++) spareVoices.Push(new Voice());
    }

    public bool Ready => ready;

    /// <summary>Points the back-end at the world's log and sound system (its channel volumes) once the world exists; the world takes the back-end first.</summary>
    public void Bind(Log worldLog, SoundSystem worldSound)
    {
        log = worldLog;
        system = worldSound;
    }

    /// <summary>Opens the audio device; with none the game runs silent.</summary>
    public void Open()
    {
        try
        {
            // The sound system of a machine without a device complains on standard error: into our log instead.
            NativeChatter.CatchStandardError(Raylib.InitAudioDevice, log);
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            ready = false;
        }
        if (!ready) log.Info("No audio device: the game runs silent");
    }

    public void Play(SoundSource source, SoundClip clip, bool loop, bool oneShot)
    {
        if (!ready) return;
        try
        {
            if (Clip(clip.Name) is not { } sound) return;
            var alias = Raylib.LoadSoundAlias(sound);
            var voice = spareVoices.Count > 0 ? spareVoices.Pop() : new Voice();
            voice.Source = source;
            voice.Alias = alias;
            voice.Loop = loop && !oneShot;
            if (oneShot) oneShots.Add(voice);
            else
            {
                if (voices.Remove(source, out var old)) Release(old);
                voices[source] = voice;
            }
            Apply(alias, source, lastListener);
            Raylib.PlaySound(alias);
        }
        catch (Exception e)
        {
            log.Info($"Sound {clip.Name} cannot play: {e.Message}");
        }
    }

    public void Stop(SoundSource source)
    {
        if (!ready) return;
        if (voices.Remove(source, out var voice)) Release(voice);
    }

    /// <summary>Pauses every sound while the game is frozen (pause menu), and picks them up after.</summary>
    public void SetPaused(bool value)
    {
        if (!ready || paused == value) return;
        paused = value;
        foreach (var v in voices.Values) Pause(v, value);
        foreach (var v in oneShots) Pause(v, value);
    }

    private void Pause(Voice v, bool value)
    {
        try
        {
            if (value) Raylib.PauseSound(v.Alias);
            else Raylib.ResumeSound(v.Alias);
        }
        catch (Exception e) { log.Info($"Sound call failed: {e.Message}"); }
    }

    /// <summary>Reads a clip the scene may play now, while it loads.</summary>
    public void Prepare(SoundClip clip)
    {
        if (ready) Clip(clip.Name);
    }

    public void Update(Vector3 listenerPosition, IReadOnlyList<SoundSource> sources)
    {
        if (!ready) return;
        try
        {
            ended.Clear();
            foreach (var (source, voice) in voices)
            {
                Apply(voice.Alias, source, listenerPosition);
                if (paused || Raylib.IsSoundPlaying(voice.Alias)) continue;
                if (voice.Loop && source.IsPlaying) Raylib.PlaySound(voice.Alias);
                else ended.Add(source);
            }
            for (int i = 0; i < ended.Count; i++)
            {
                if (voices.Remove(ended[i], out var v)) Release(v);
                // The source hears that its clip ran out.
                ended[i].Stop();
            }
            for (int i = oneShots.Count - 1; i >= 0; i--)
            {
                var v = oneShots[i];
                if (paused) break;
                if (Raylib.IsSoundPlaying(v.Alias) && !v.Source.Owner.IsRemoved)
                {
                    Apply(v.Alias, v.Source, listenerPosition);
                    continue;
                }
                Release(v);
                oneShots.RemoveAt(i);
            }
        }
        catch (Exception e)
        {
            log.Info($"Sound update failed: {e.Message}");
        }
    }

    private Vector3 lastListener;

    /// <summary>Volume by distance and channel, stereo side by the listener's facing, and the source's pitch.</summary>
    private void Apply(Sound alias, SoundSource s, Vector3 at)
    {
        Raylib.SetSoundVolume(alias, Volume(s, at));
        var right = system?.ListenerRight ?? -Vector3.UnitX;
        // The device's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib.SetSoundPan(alias, 0.5f - 0.5f * SoundSystem.Pan(s, at, right));
        Raylib.SetSoundPitch(alias, Math.Clamp(s.Pitch, 0.25f, 4f));
    }

    private float Volume(SoundSource s, Vector3 at)
    {
        lastListener = at;
        return Math.Clamp(s.Volume * (system?.ChannelVolume(s.Channel) ?? 1f) * SoundSystem.Falloff(s, at), 0f, 1f);
    }

    private Sound? Clip(string name)
    {
        if (clips.TryGetValue(name, out var s)) return s;
        Sound? loaded = null;
        foreach (var ext in Extensions)
        {
            var path = Path.Combine(soundsDir, name + ext);
            if (!File.Exists(path)) continue;
            var sound = Raylib.LoadSound(path);
            if (Raylib.IsSoundValid(sound)) { loaded = sound; break; }
        }
        if (loaded == null) log.Info($"Sound {name} cannot be loaded");
        else if (!warmed) Warm(loaded.Value);
        clips[name] = loaded;
        return loaded;
    }

    private bool warmed;

    /// <summary>
    /// Makes every call a voice needs once, silently, with the first clip read: the runtime builds a
    /// call's native stub on its first use, which would otherwise be the first sound to end or stop mid-scene.
    /// </summary>
    private void Warm(Sound sound)
    {
        warmed = true;
        try
        {
            var alias = Raylib.LoadSoundAlias(sound);
            Raylib.SetSoundVolume(alias, 0f);
            Raylib.SetSoundPan(alias, 0.5f);
            Raylib.SetSoundPitch(alias, 1f);
            Raylib.PlaySound(alias);
            Raylib.PauseSound(alias);
            Raylib.ResumeSound(alias);
            Raylib.IsSoundPlaying(alias);
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
        catch (Exception e) { log.Info($"Sound call failed: {e.Message}"); }
    }

    private void Release(Voice v)
    {
        try
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        catch (Exception e) { log.Info($"Sound call failed: {e.Message}"); }
        v.Source = null!;
        spareVoices.Push(v);
    }

    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { log.Info($"Sound call failed: {e.Message}"); }
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var v in voices.Values) Release(v);
        foreach (var v in oneShots) Release(v);
        voices.Clear();
        oneShots.Clear();
        foreach (var c in clips.Values) if (c is { } s) Guard(() => Raylib.UnloadSound(s));
        clips.Clear();
        Guard(Raylib.CloseAudioDevice);
        ready = false;
    }
}

namespace Seram.Engine;

/// <summary>
/// Mixes every sound the player hears, in software, once per frame: each playing clip at its
/// source's volume, its channel's and the master volume, its falloff with distance and its side
/// by the listener's facing; music and the place's beds ducked under a spoken line; effects and
/// lines through the place's room; then a limiter so the mix never clips. The frame's mix is
/// stereo 16-bit at <see cref="Rate"/>, as many samples as the frame lasted, and goes to every
/// output (the window's device, a WAV file): what one hears, the other holds. With no output the
/// clips still run their length, so sources end exactly as they would be heard to.
/// </summary>
public sealed class SoundMixer : ISoundBackend, IDisposable
{
    public const int Rate = 44100;
    /// <summary>The most frames one game frame can ask for (the clock's longest frame).</summary>
    public const int MaxFrames = (int)(Clock.MaxFrame * Rate) + 2;
    /// <summary>The loudest sample of the mix: -1 dBFS, so nothing the player hears clips.</summary>
    public const float Ceiling = 0.891f;
    /// <summary>Music and beds under a spoken line: -9 dB.</summary>
    public const float DuckGain = 0.355f;
    private const float DuckAttack = 0.08f, DuckRelease = 0.4f;
    private const float LimiterRelease = 0.25f;

    /// <summary>
    /// The most clips that play at once. Sized for a busy scene from the start, and voices of ended
    /// sounds used again, so a sound starting mid-scene allocates nothing; past it a new sound does not
    /// start, so a scene that starts sounds without end costs no more to mix.
    /// </summary>
    public const int MaxVoices = 128;

    private sealed class Voice
    {
        public SoundSource Source = null!;
        public ClipData Clip = null!;
        public double Position;
        public bool Loop;
        public bool OneShot;
        public bool Fresh;
        public bool Ended;
        // Stopped, or its object gone: it falls to nothing over one frame, then ends (a wave cut
        // mid-swing is a click).
        public bool Fading;
        public float GainLeft, GainRight;
    }

    private readonly string soundsDir;
    private Log log;
    private readonly Dictionary<string, ClipData?> clips = new(StringComparer.Ordinal);
    private readonly List<Voice> voices = new(MaxVoices);
    private readonly Stack<Voice> spare = new(MaxVoices);
    private readonly List<SoundSource> ended = new(MaxVoices);
    private readonly List<IAudioOutput> outputs = new();
    private readonly float[] left = new float[MaxFrames], right = new float[MaxFrames], send = new float[MaxFrames];
    private readonly short[] pcm = new short[MaxFrames * 2];
    private readonly RoomReverb room = new(Rate);
    private double owed;
    private float duck = 1f;
    private float limiter = 1f;
    // The whole mix's level: it falls to nothing over the frame a pause begins and rises again over
    // the frame it ends, for the same reason.
    private float gate = 1f;
    private bool full;

    public SoundMixer(string soundsDir, Log? log = null)
    {
        this.soundsDir = soundsDir;
        this.log = log ?? new Log(null, echo: false);
        for (int i = 0; i < MaxVoices; i++) spare.Push(new Voice());
    }

    /// <summary>The log that hears about clips that cannot be read; the world's, once there is one.</summary>
    public Log Log { get => log; set => log = value; }

    /// <summary>Adds a place the mix goes to; it is disposed with the mixer.</summary>
    public void AddOutput(IAudioOutput output)
    {
        outputs.Add(output);
        // Clips read for their length alone are read whole the next time they are asked for.
        if (outputs.Count == 1) clips.Clear();
    }

    /// <summary>Clips playing now (one-shots included).</summary>
    public int PlayingCount => voices.Count;

    /// <summary>
    /// Tools and tests: when set, only the sources it accepts are heard in the outputs (a stem: the
    /// lines alone, the beds alone); the others run their length unheard, and ducking is as ever.
    /// </summary>
    public Predicate<SoundSource>? Only { get; set; }

    /// <summary>
    /// The lowest gain the limiter has held the mix at so far (1: it never had to act): how far over
    /// the ceiling the sounds themselves went.
    /// </summary>
    public float DeepestLimit { get; private set; } = 1f;

    /// <summary>The gain music and beds are under now: 1, or down to <see cref="DuckGain"/> under a line.</summary>
    public float Duck => duck;

    public void Prepare(SoundClip clip) => Data(clip.Name);

    public void Play(SoundSource source, SoundClip clip, bool loop, bool oneShot)
    {
        if (Data(clip.Name) is not { } data) return;
        if (!oneShot) Stop(source);
        if (voices.Count >= MaxVoices)
        {
            if (!full) log.Info($"{MaxVoices} sounds play at once: {clip.Name} and any more past that are not played");
            full = true;
            return;
        }
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Source = source;
        v.Clip = data;
        v.Position = 0;
        v.Loop = loop && !oneShot;
        v.OneShot = oneShot;
        v.Fresh = true;
        v.Ended = false;
        v.Fading = false;
        voices.Add(v);
    }

    public void Stop(SoundSource source)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.OneShot || !ReferenceEquals(v.Source, source)) continue;
            v.Fading = true;
        }
    }

    public void Update(SoundSystem system, float seconds, bool paused)
    {
        owed += Math.Clamp(seconds, 0f, Clock.MaxFrame) * Rate;
        int frames = Math.Min((int)owed, MaxFrames);
        owed -= frames;
        if (frames <= 0) return;
        bool heard = outputs.Count > 0;
        if (paused && gate == 0f)
        {
            // A frozen game is a silent one; every clip waits where it was.
            if (heard) Send(frames, silent: true);
            return;
        }

        if (heard)
        {
            Array.Clear(left, 0, frames);
            Array.Clear(right, 0, frames);
            Array.Clear(send, 0, frames);
        }
        float duckFrom = duck;
        float duckTo = SpeechPlaying(system) ? DuckGain : 1f;
        float k = duckTo < duck ? DuckAttack : DuckRelease;
        duck += (duckTo - duck) * (1f - MathF.Exp(-frames / (k * Rate)));
        room.Set(system.Acoustics?.Room ?? Acoustics.Spaces[AcousticSpace.Open]);

        var listener = system.ListenerPosition;
        var listenerRight = system.ListenerRight;
        bool fed = false;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            var s = v.Source;
            if (v.OneShot && s.Owner.IsRemoved) v.Fading = true;
            bool bed = s.Channel == SoundChannel.Music || (v.Loop && !s.Spatial);
            float gain = v.Fading ? 0f : Math.Clamp(s.Volume * system.ChannelVolume(s.Channel) * SoundSystem.Falloff(s, listener), 0f, 1f);
            float pan = SoundSystem.Pan(s, listener, listenerRight);
            float gl = gain * (pan > 0f ? 1f - pan : 1f), gr = gain * (pan < 0f ? 1f + pan : 1f);
            float fromL = v.Fresh ? gl : v.GainLeft, fromR = v.Fresh ? gr : v.GainRight;
            float duckA = bed ? duckFrom : 1f, duckB = bed ? duck : 1f;
            v.Fresh = false;
            v.GainLeft = gl;
            v.GainRight = gr;
            double step = v.Clip.Rate / (double)Rate * Math.Clamp(s.Pitch, 0.25f, 4f);
            float sendLevel = bed ? 0f : 1f;
            if (heard && v.Clip.HasSamples && (Only == null || Only(s)))
            {
                MixVoice(v, frames, step, fromL * duckA, fromR * duckA, gl * duckB, gr * duckB, sendLevel);
                fed |= sendLevel > 0f && (gl > 0f || gr > 0f || fromL > 0f || fromR > 0f);
            }
            else Advance(v, frames, step);
            if (v.Fading) v.Ended = true;
        }
        float gateTo = paused ? 0f : 1f;
        if (heard)
        {
            room.Process(send, left, right, frames, fed);
            Send(frames, silent: false, gate, gateTo);
        }
        gate = gateTo;
        EndVoices();
    }

    /// <summary>A spoken line is playing that can be heard at all (a player who turned the voices off keeps the beds).</summary>
    private bool SpeechPlaying(SoundSystem system)
    {
        float channel = system.ChannelVolume(SoundChannel.Voice);
        for (int i = 0; i < voices.Count; i++)
        {
            var s = voices[i].Source;
            if (s.Channel == SoundChannel.Voice && !voices[i].Ended && !voices[i].Fading && !s.Owner.IsRemoved &&
                s.Volume * channel * SoundSystem.Falloff(s, system.ListenerPosition) > 1e-4f) return true;
        }
        return false;
    }

    private void MixVoice(Voice v, int frames, double step, float l0, float r0, float l1, float r1, float sendLevel)
    {
        var data = v.Clip.Samples;
        bool stereo = v.Clip.Channels == 2;
        int length = v.Clip.Frames;
        const float Scale = 1f / 32768f;
        float dl = (l1 - l0) / frames * Scale, dr = (r1 - r0) / frames * Scale;
        float gl = l0 * Scale, gr = r0 * Scale;
        double pos = v.Position;
        int f = 0;
        while (f < frames)
        {
            if (length == 0) { v.Ended = true; break; }
            // As many frames as stay clear of the clip's last sample, in one tight loop.
            double room = (length - 1 - pos) / step;
            int run = room <= 0 ? 0 : (int)Math.Min(frames - f, Math.Ceiling(room));
            if (run == 0)
            {
                if (pos >= length)
                {
                    if (!v.Loop) { v.Ended = true; break; }
                    pos -= length;
                    continue;
                }
                // Between the last sample and the first again (or holding the last).
                int last = (int)pos, next = v.Loop ? 0 : last;
                float t0 = (float)(pos - last);
                float a0 = stereo ? data[last * 2] + (data[next * 2] - data[last * 2]) * t0 : data[last] + (data[next] - data[last]) * t0;
                float b0 = stereo ? data[last * 2 + 1] + (data[next * 2 + 1] - data[last * 2 + 1]) * t0 : a0;
                Add(f, a0 * gl, b0 * gr, sendLevel);
                gl += dl;
                gr += dr;
                pos += step;
                f++;
                continue;
            }
            int end = f + run;
            if (stereo)
            {
                for (; f < end; f++)
                {
                    int i = (int)pos;
                    float t = (float)(pos - i);
                    int k = i * 2;
                    float xl = (data[k] + (data[k + 2] - data[k]) * t) * gl, xr = (data[k + 1] + (data[k + 3] - data[k + 1]) * t) * gr;
                    left[f] += xl;
                    right[f] += xr;
                    send[f] += (xl + xr) * 0.5f * sendLevel;
                    gl += dl;
                    gr += dr;
                    pos += step;
                }
            }
            else
            {
                for (; f < end; f++)
                {
                    int i = (int)pos;
                    float a = data[i] + (data[i + 1] - data[i]) * (float)(pos - i);
                    float xl = a * gl, xr = a * gr;
                    left[f] += xl;
                    right[f] += xr;
                    send[f] += (xl + xr) * 0.5f * sendLevel;
                    gl += dl;
                    gr += dr;
                    pos += step;
                }
            }
        }
        v.Position = pos;
    }

    private void Add(int f, float xl, float xr, float sendLevel)
    {
        left[f] += xl;
        right[f] += xr;
        send[f] += (xl + xr) * 0.5f * sendLevel;
    }

    private static void Advance(Voice v, int frames, double step)
    {
        int length = v.Clip.Frames;
        v.Position += step * frames;
        if (v.Position < length) return;
        if (v.Loop && length > 0) v.Position %= length;
        else v.Ended = true;
    }

    /// <summary>
    /// The limiter, the pause's fade (the gate from <paramref name="gateFrom"/> to <paramref name="gateTo"/>
    /// over the frame), the conversion to 16 bits, and the frame's mix to every output.
    /// </summary>
    private void Send(int frames, bool silent, float gateFrom = 0f, float gateTo = 0f)
    {
        if (silent) Array.Clear(pcm, 0, frames * 2);
        else
        {
            float release = 1f - MathF.Exp(-1f / (LimiterRelease * Rate));
            float g = limiter, deepest = DeepestLimit;
            float open = gateFrom, opening = (gateTo - gateFrom) / frames;
            for (int f = 0; f < frames; f++)
            {
                float l = left[f], r = right[f];
                float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
                float want = peak * g > Ceiling ? Ceiling / peak : 1f;
                // Down at once on a peak, back up slowly after it.
                if (want < g)
                {
                    g = want;
                    if (g < deepest) deepest = g;
                }
                else g += (want - g) * release;
                float k = g * open * 32767f;
                pcm[f * 2] = (short)Math.Clamp(l * k, -32767f, 32767f);
                pcm[f * 2 + 1] = (short)Math.Clamp(r * k, -32767f, 32767f);
                open += opening;
            }
            limiter = g;
            DeepestLimit = deepest;
        }
        var mix = new ReadOnlySpan<short>(pcm, 0, frames * 2);
        for (int i = 0; i < outputs.Count; i++) outputs[i].Write(mix);
    }

    private void EndVoices()
    {
        ended.Clear();
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!v.Ended) continue;
            // A stopped source already knows; one that ran out hears it now.
            if (!v.OneShot && !v.Fading) ended.Add(v.Source);
            Release(i);
        }
        // The source hears that its clip ran out.
        for (int i = 0; i < ended.Count; i++) ended[i].Stop();
    }

    private void Release(int index)
    {
        var v = voices[index];
        voices.RemoveAt(index);
        v.Source = null!;
        v.Clip = null!;
        spare.Push(v);
    }

    /// <summary>The clip of this name, read once; with nothing hearing the mix, only its length.</summary>
    private ClipData? Data(string name)
    {
        if (clips.TryGetValue(name, out var data)) return data;
        data = ClipData.Load(Path.Combine(soundsDir, name + ".wav"), out var problem, samples: outputs.Count > 0);
        if (data == null) log.Info($"Sound {name} cannot be loaded: {problem}");
        clips[name] = data;
        return data;
    }

    public void Dispose()
    {
        for (int i = 0; i < outputs.Count; i++)
        {
            try { outputs[i].Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { log.Error($"Closing a sound output failed: {e.Message}"); }
        }
        outputs.Clear();
        voices.Clear();
    }
}

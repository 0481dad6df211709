namespace Seram.Engine;

/// <summary>
/// A place's answer to what is heard in it: four damped feedback delays and two diffusers per ear
/// (a small, classic room), and one echo from a far wall. Its buffers are made once, for the
/// largest room, so changing place allocates nothing.
/// </summary>
internal sealed class RoomReverb
{
    // Delay lengths at 44.1 kHz, mutually prime so their rings do not line up; the right ear's a little longer.
    private static readonly int[] CombLengths = { 1116, 1277, 1422, 1557 };
    private static readonly int[] PassLengths = { 556, 441 };
    private const int Spread = 23;
    private const float MaxEcho = 0.6f;

    private readonly float[][] combs = new float[8][];
    private readonly float[] combStore = new float[8];
    private readonly int[] combAt = new int[8];
    private readonly float[][] passes = new float[4][];
    private readonly int[] passAt = new int[4];
    private readonly float[] echo;
    private int echoAt;
    private float echoLow;
    private readonly float rateScale;

    private readonly float[] ringLeft, ringRight;
    // A room nothing reaches stops working once its tail has died away.
    private readonly int tailFrames;
    private int silentFor;
    private RoomSound room;
    private float feedback, damp;
    private int combSize;

    public RoomReverb(int rate)
    {
        rateScale = rate / 44100f;
        for (int i = 0; i < 8; i++) combs[i] = new float[(int)((CombLengths[i % 4] + (i >= 4 ? Spread : 0)) * rateScale) + 1];
        for (int i = 0; i < 4; i++) passes[i] = new float[(int)((PassLengths[i % 2] + (i >= 2 ? Spread : 0)) * rateScale) + 1];
        echo = new float[(int)(MaxEcho * rate) + 1];
        ringLeft = new float[SoundMixer.MaxFrames];
        ringRight = new float[SoundMixer.MaxFrames];
        tailFrames = rate * 4;
        Set(Acoustics.Spaces[AcousticSpace.Open]);
    }

    public RoomSound Room => room;

    public void Set(RoomSound value)
    {
        room = value;
        feedback = 0.7f + 0.28f * Math.Clamp(value.Decay, 0f, 1f);
        damp = 0.05f + 0.9f * Math.Clamp(value.Damp, 0f, 1f);
        combSize = (int)(Math.Clamp(value.Size, 0.2f, 1f) * 100f);
    }

    /// <summary>
    /// Adds the room's answer to <paramref name="send"/> into both ears; <paramref name="fed"/> says
    /// whether anything was sent this frame (a room nothing reaches falls quiet, then does no work).
    /// </summary>
    public void Process(float[] send, float[] left, float[] right, int frames, bool fed)
    {
        float wet = room.Wet;
        silentFor = fed && wet > 0f ? 0 : silentFor + frames;
        if (silentFor > tailFrames) return;
        Array.Clear(ringLeft, 0, frames);
        Array.Clear(ringRight, 0, frames);
        // Each delay over the whole frame in one pass: the loop stays in registers.
        for (int c = 0; c < 8; c++) Comb(c, send, c < 4 ? ringLeft : ringRight, frames);
        Pass(0, ringLeft, frames);
        Pass(1, ringLeft, frames);
        Pass(2, ringRight, frames);
        Pass(3, ringRight, frames);
        int echoLength = Math.Clamp((int)(room.Echo * echo.Length / MaxEcho), 0, echo.Length - 1);
        float echoLevel = room.EchoLevel * wet, echoFeedback = room.EchoFeedback;
        if (echoLength > 0)
        {
            int at = echoAt % echoLength;
            float low = echoLow;
            for (int f = 0; f < frames; f++)
            {
                float e = echo[at];
                // The far wall takes the top off what comes back each time.
                low += 0.45f * (e - low);
                echo[at] = send[f] + low * echoFeedback;
                if (++at >= echoLength) at = 0;
                left[f] += e * echoLevel;
                right[f] += e * echoLevel * 0.9f;
            }
            echoAt = at;
            echoLow = low;
        }
        for (int f = 0; f < frames; f++)
        {
            left[f] += ringLeft[f] * wet;
            right[f] += ringRight[f] * wet;
        }
    }

    private void Comb(int i, float[] input, float[] output, int frames)
    {
        var buf = combs[i];
        int length = Math.Max(1, buf.Length * combSize / 100);
        int at = combAt[i] < length ? combAt[i] : 0;
        float store = combStore[i], d = damp, keep = 1f - damp, fb = feedback;
        for (int f = 0; f < frames; f++)
        {
            float y = buf[at];
            store = y * keep + store * d;
            buf[at] = input[f] * 0.12f + store * fb;
            if (++at >= length) at = 0;
            output[f] += y;
        }
        combAt[i] = at;
        combStore[i] = store;
    }

    private void Pass(int i, float[] signal, int frames)
    {
        var buf = passes[i];
        int at = passAt[i];
        for (int f = 0; f < frames; f++)
        {
            float x = signal[f];
            float y = buf[at];
            buf[at] = x + y * 0.5f;
            if (++at >= buf.Length) at = 0;
            signal[f] = y - x;
        }
        passAt[i] = at;
    }
}

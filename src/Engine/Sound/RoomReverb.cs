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

    private RoomSound room;
    private float feedback, damp;
    private int combSize;

    public RoomReverb(int rate)
    {
        rateScale = rate / 44100f;
        for (int i = 0; i < 8; i++) combs[i] = new float[(int)((CombLengths[i % 4] + (i >= 4 ? Spread : 0)) * rateScale) + 1];
        for (int i = 0; i < 4; i++) passes[i] = new float[(int)((PassLengths[i % 2] + (i >= 2 ? Spread : 0)) * rateScale) + 1];
        echo = new float[(int)(MaxEcho * rate) + 1];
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

    /// <summary>Adds the room's answer to <paramref name="send"/> into both ears.</summary>
    public void Process(float[] send, float[] left, float[] right, int frames)
    {
        float wet = room.Wet;
        int echoLength = Math.Clamp((int)(room.Echo * echo.Length / MaxEcho), 0, echo.Length - 1);
        float echoLevel = room.EchoLevel, echoFeedback = room.EchoFeedback;
        for (int f = 0; f < frames; f++)
        {
            float x = send[f] * 0.12f;
            float l = 0f, r = 0f;
            for (int c = 0; c < 4; c++)
            {
                l += Comb(c, x);
                r += Comb(c + 4, x);
            }
            l = Pass(1, Pass(0, l));
            r = Pass(3, Pass(2, r));
            float e = 0f;
            if (echoLength > 0)
            {
                int at = echoAt % echoLength;
                e = echo[at];
                // The far wall takes the top off what comes back each time.
                echoLow += 0.45f * (e - echoLow);
                echo[at] = send[f] + echoLow * echoFeedback;
                echoAt = at + 1;
            }
            left[f] += (l + e * echoLevel) * wet;
            right[f] += (r + e * echoLevel * 0.9f) * wet;
        }
    }

    private float Comb(int i, float x)
    {
        var buf = combs[i];
        int length = Math.Max(1, buf.Length * combSize / 100);
        int at = combAt[i];
        if (at >= length) at = 0;
        float y = buf[at];
        combStore[i] = y * (1f - damp) + combStore[i] * damp;
        buf[at] = x + combStore[i] * feedback;
        combAt[i] = at + 1;
        return y;
    }

    private float Pass(int i, float x)
    {
        var buf = passes[i];
        int at = passAt[i];
        if (at >= buf.Length) at = 0;
        float y = buf[at];
        buf[at] = x + y * 0.5f;
        passAt[i] = at + 1;
        return y - x;
    }
}

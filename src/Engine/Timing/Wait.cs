namespace Seram.Engine;

/// <summary>Something a routine can wait on, such as a web request.</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>What a timed routine yields. A struct, so waiting allocates nothing.</summary>
public readonly struct Wait
{
    public enum Kind { Frame, Seconds, Until, RealSeconds }

    public Kind What { get; }
    public float Duration { get; }
    public IAwaitable? Target { get; }

    private Wait(Kind kind, float seconds, IAwaitable? target)
    {
        What = kind;
        Duration = seconds;
        Target = target;
    }

    /// <summary>Wait on the scaled clock; 0 resumes on the next frame.</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds, null);
    /// <summary>Wait on the unscaled clock: a pause (time scale 0) does not hold it.</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds, null);
    public static Wait NextFrame => new(Kind.Frame, 0, null);
    /// <summary>Wait until the target is done (unscaled: time scale 0 does not hold it).</summary>
    public static Wait For(IAwaitable target) => new(Kind.Until, 0, target);
}

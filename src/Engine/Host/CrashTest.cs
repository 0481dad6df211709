namespace Seram.Engine;

/// <summary>The exception the crash test raises; the engine's guards let it through, as they do a fatal one.</summary>
public sealed class CrashTestException : Exception
{
    public CrashTestException() : base("raised on purpose by the crash test") { }
    public CrashTestException(string message) : base(message) { }
    public CrashTestException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The hidden crash switch, for tests of the crash report: SERAM_CRASH_TEST=PLACE raises an
/// exception on purpose <see cref="Delay"/> seconds (real time) after the first frame, in that
/// place: "main" (the frame loop), "loading" (the thread that builds a scene: the current one is
/// loaded again), "routine" (a timed routine of a behaviour) or "thread" (a thread of its own).
/// </summary>
public sealed class CrashTest : Behaviour
{
    public const string Variable = "SERAM_CRASH_TEST";
    public const float Delay = 2f;
    public static readonly string[] Places = { "main", "loading", "routine", "thread" };

    private string place = "";
    private GameHost? host;
    private volatile bool loadArmed;

    /// <summary>The switch as the environment sets it; null when it is off (or names no place, which is logged).</summary>
    public static CrashTest? FromEnvironment(Log log)
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value)) return null;
        if (Array.IndexOf(Places, value) < 0)
        {
            log.Info($"{Variable}={value} names no place to crash ({string.Join(", ", Places)}); the switch is off");
            return null;
        }
        log.Info($"Crash test: an exception will be raised in the {value} {Delay} s after the first frame");
        return new CrashTest { place = value };
    }

    /// <summary>The scene source, which for "loading" throws in the next scene built off the main thread once armed.</summary>
    public ISceneSource Wrap(ISceneSource source) => place == "loading" ? new ThrowingSource(source, this) : source;

    /// <summary>Puts the switch into the host's world, kept across scenes.</summary>
    public void Arm(GameHost gameHost)
    {
        host = gameHost;
        var obj = new SceneObject("CrashTest");
        obj.Add(this);
        gameHost.World.Add(obj);
        gameHost.World.KeepAcrossScenes(obj);
    }

    // Real seconds: a first launch's brightness screen stops game time, and the crash must come all the same.
    public override void OnCreate() => StartRoutine(Countdown());

    private IEnumerator<Wait> Countdown()
    {
        yield return Wait.RealSeconds(Delay);
        Raise();
    }

    private void Raise()
    {
        var message = $"raised on purpose by {Variable}={place}";
        switch (place)
        {
            case "main": host!.CrashNextFrame = new CrashTestException(message); break;
            case "routine": throw new CrashTestException(message);
            case "thread":
                new Thread(() => throw new CrashTestException(message)) { IsBackground = true, Name = "crash test" }.Start();
                break;
            case "loading":
                loadArmed = true;
                World.Scenes.Load(World.Scenes.ActiveScene.Name);
                break;
        }
    }

    private sealed class ThrowingSource : ISceneSource
    {
        private readonly ISceneSource inner;
        private readonly CrashTest test;

        public ThrowingSource(ISceneSource inner, CrashTest test)
        {
            this.inner = inner;
            this.test = test;
        }

        public bool HasScene(string name) => inner.HasScene(name);

        public IReadOnlyList<SceneObject> BuildScene(string name)
        {
            if (test.loadArmed && Thread.CurrentThread.IsThreadPoolThread)
                throw new CrashTestException($"raised on purpose by {Variable}=loading while building \"{name}\"");
            return inner.BuildScene(name);
        }

        public bool HasTemplate(string name) => inner.HasTemplate(name);
        public SceneObject? BuildTemplate(string name) => inner.BuildTemplate(name);
    }
}

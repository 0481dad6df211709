/*
 * Drives a routine that fetches one address and checks when it resumes and what it gives back when
 * it ends. The routine notes what it saw in the fields of its behaviour, and the tests read them
 * between steps. The server's reply hangs on one task, so a test chooses whether it comes before
 * or after a removal or a step. StartFetcher has to come before the reply is set, since it waits
 * until the server has the request in hand.
 */
namespace Seram.Engine.Tests.Http;

/// <summary>Routines that wait on web requests: they resume on the stepping thread and release what they hold when they end early.</summary>
public sealed class WebRoutineTests : IDisposable
{
    private sealed class Fetcher : Behaviour
    {
        public string url = "";
        public WebRequest? Request;
        public string? Got;
        public int ResumedOnThread;
        public bool ResumedInsideStep;
        public bool CleanedUp;
        /// <summary>
        /// Raised by the test class's Step around the world's step and read by the routine when it
        /// resumes; volatile because a wrong resume could come from another thread.
        /// </summary>
        public static volatile bool Stepping;

        public override void OnCreate() => StartRoutine(Fetch());

        private IEnumerator<Wait> Fetch()
        {
            try
            {
                // The request is disposed on leaving the try block, before the finally sets
                // CleanedUp. This holds both when the routine runs out and when its enumerator is
                // disposed at the yield.
                using var req = World.Http.Get(url);
                Request = req;
                // If the routine is ended here, the lines below do not run and Got stays null.
                yield return Wait.For(req);
                ResumedOnThread = Environment.CurrentManagedThreadId;
                ResumedInsideStep = Stepping;
                Got = req.Text;
            }
            finally
            {
                CleanedUp = true;
            }
        }
    }

    /// <summary>
    /// One task answers all requests to this server, and it can be completed only once per test.
    /// </summary>
    private readonly TaskCompletionSource<Reply?> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly LocalHttpServer server;
    private readonly World world = new();

    public WebRoutineTests() => server = new LocalHttpServer(_ => answer.Task);

    public void Dispose() => server.Dispose();

    private Fetcher StartFetcher()
    {
        var obj = new SceneObject("Fetcher");
        var f = obj.Add(new Fetcher { url = server.Url("/ping") });
        world.Add(obj);
        world.Step(1f / 60);
        Assert.NotNull(f.Request);
        Assert.True(SpinWait.SpinUntil(() => server.Received.Count == 1, TimeSpan.FromSeconds(10)));
        return f;
    }

    /// <summary>
    /// The flag is static, so it is lowered in a finally: a step that throws must not leave it
    /// raised for the next test.
    /// </summary>
    private void Step()
    {
        Fetcher.Stepping = true;
        try { world.Step(1f / 60); }
        finally { Fetcher.Stepping = false; }
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_on_the_stepping_thread_inside_a_step()
    {
        // Step from a thread of our own so it cannot be mistaken for a pool thread.
        Exception? failure = null;
        int steppingThread = 0;
        Fetcher? f = null;
        // An exception that escaped this thread would bring down the test process, so failures are
        // caught and asserted on the test thread after Join.
        var t = new Thread(() =>
        {
            try
            {
                steppingThread = Environment.CurrentManagedThreadId;
                f = StartFetcher();
                answer.SetResult(Reply.Text(200, "OK", "pong"));
                HttpServiceTests.WaitUntilNothingInFlight(world);
                Thread.Sleep(20);
                // The reply has arrived but no step has run since, so the routine must still be
                // waiting.
                Assert.Null(f.Got);
                Step();
            }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        t.Join();
        Assert.Null(failure);

        Assert.Equal("pong", f!.Got);
        Assert.Equal(steppingThread, f.ResumedOnThread);
        Assert.True(f.ResumedInsideStep);
        Assert.True(f.CleanedUp);
        Assert.True(f.Request!.IsReleased);
    }

    [Fact]
    public void Time_scale_zero_does_not_hold_a_request()
    {
        var f = StartFetcher();
        world.Clock.TimeScale = 0;
        answer.SetResult(Reply.Text(200, "OK", "pong"));
        HttpServiceTests.WaitUntilNothingInFlight(world);

        Step();

        Assert.Equal("pong", f.Got);
    }

    [Fact]
    public void A_routine_ended_by_removing_its_object_releases_its_request_and_it_never_completes()
    {
        var f = StartFetcher();

        world.Remove(f.Owner);
        Step();
        Assert.True(f.CleanedUp);
        Assert.True(f.Request!.IsReleased);

        // The reply comes after the release; the steps that follow must not deliver it.
        answer.SetResult(Reply.Text(200, "OK", "pong"));
        HttpServiceTests.WaitUntilNothingInFlight(world);
        for (int i = 0; i < 5; i++) Step();

        Assert.False(f.Request.IsDone);
        Assert.Null(f.Got);
    }

    [Fact]
    public void A_routine_ended_by_a_scene_change_releases_its_request()
    {
        var scenes = new CodeScenes()
            .Scene("Online", () => new[] { new SceneObject("Fetcher").Also(o => o.Add(new Fetcher { url = server.Url("/ping") })) })
            .Scene("NoNet", () => Array.Empty<SceneObject>());
        var w = new World(new WorldOptions { Scenes = scenes });
        w.Scenes.LoadNow("Online");
        w.Step(1f / 60);
        var f = w.Find("Fetcher")!.Get<Fetcher>()!;
        Assert.NotNull(f.Request);

        w.Scenes.Load("NoNet");
        // The change is only requested above; two steps are allowed for it to take effect and end
        // the old scene's routine.
        w.Step(1f / 60);
        w.Step(1f / 60);

        Assert.Equal("NoNet", w.Scenes.ActiveScene.Name);
        Assert.True(f.CleanedUp);
        Assert.True(f.Request!.IsReleased);
        Assert.False(f.Request.IsDone);
    }
}

internal static class SceneObjectTestExtensions
{
    /// <summary>
    /// Returns the object it was given, so an object can be filled inside an expression such as the
    /// scene's array.
    /// </summary>
    public static SceneObject Also(this SceneObject o, Action<SceneObject> build)
    {
        build(o);
        return o;
    }
}

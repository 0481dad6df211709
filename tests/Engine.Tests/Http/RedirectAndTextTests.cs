using static Seram.Engine.Tests.Http.HttpServiceTests;

namespace Seram.Engine.Tests.Http;

/// <summary>Redirects are followed only to the same host and never send a form twice; server text reaches the log cut and escaped.</summary>
public sealed class RedirectAndTextTests : IDisposable
{
    private readonly LocalHttpServer server;
    private readonly LocalHttpServer other = new(_ => Reply.Text(200, "OK", "the other host"));
    private readonly World world = new();

    public RedirectAndTextTests()
    {
        server = new LocalHttpServer(r => r.Path switch
        {
            "/final" => Reply.Text(200, "OK", r.Method + " " + r.BodyText),
            "/to-final" => Reply.Text(302, "Found", "") with { Location = "/final" },
            "/see-other" => Reply.Text(303, "See Other", "") with { Location = "/final" },
            "/temporary" => Reply.Text(307, "Temporary Redirect", "") with { Location = "/final" },
            "/permanent" => Reply.Text(308, "Permanent Redirect", "") with { Location = "/final" },
            "/away" => Reply.Text(302, "Found", "") with { Location = $"http://localhost:{other.Port}/stolen" },
            "/not-web" => Reply.Text(302, "Found", "") with { Location = "file:///etc/passwd" },
            "/loop" => Reply.Text(302, "Found", "") with { Location = "/loop" },
            _ => Reply.Text(404, "Not Found", ""),
        });
    }

    public void Dispose()
    {
        server.Dispose();
        other.Dispose();
    }

    private static readonly KeyValuePair<string, string>[] Form = { new("tag", "tomble") };

    public static TheoryData<string, string, WebResult, string, int> Redirects => new()
    {
        { "GET", "/to-final", WebResult.Success, "GET ", 2 },
        { "GET", "/temporary", WebResult.Success, "GET ", 2 },
        { "POST", "/see-other", WebResult.Success, "GET ", 2 },
        { "POST", "/to-final", WebResult.Success, "GET ", 2 },
        { "POST", "/temporary", WebResult.ProtocolError, "would send the form again", 1 },
        { "POST", "/permanent", WebResult.ProtocolError, "would send the form again", 1 },
        { "GET", "/away", WebResult.ProtocolError, "another host", 1 },
        { "POST", "/away", WebResult.ProtocolError, "another host", 1 },
        { "GET", "/not-web", WebResult.ProtocolError, "not an http or https address", 1 },
        { "GET", "/loop", WebResult.ProtocolError, "more than 5 redirects", 6 },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void A_redirect_is_followed_only_to_the_same_host_and_a_form_is_never_sent_twice(string method, string path, WebResult result, string text, int requests)
    {
        var req = method == "GET" ? world.Http.Get(server.Url(path)) : world.Http.PostForm(server.Url(path), Form);
        StepUntilDone(world, req);
        Assert.Equal(result, req.Result);
        Assert.Contains(text, result == WebResult.Success ? req.Text : req.Error, StringComparison.Ordinal);
        Assert.Equal(requests, server.Received.Count);
        // The form went out once, to the address asked for.
        Assert.True(server.Received.Count(r => r.Method == "POST") <= 1);
        Assert.All(server.Received.Skip(1), r => Assert.Empty(r.Body));
        Assert.Empty(other.Received);
    }

    public static TheoryData<string, string> Texts => new()
    {
        { "OK", "OK" },
        { "line one\nline two\r\n", "line one\\nline two\\r\\n" },
        { "\u001b[31mred\u001b[0m\u0007", "\\u001b[31mred\\u001b[0m\\u0007" },
        { "fake\u2028line", "fake\\u2028line" },
        { "\u202eevil\u2066", "\\u202eevil\\u2066" },
        { "Halo, apa kabar? 👻", "Halo, apa kabar? 👻" },
        { new string('x', 300), new string('x', 200) + "... (300 characters)" },
        { new string('x', 199) + "👻", new string('x', 199) + "... (201 characters)" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Server_text_for_the_log_is_cut_to_200_characters_with_control_characters_escaped(string text, string logged)
    {
        Assert.Equal(logged, WebText.ForLog(text));
    }
}

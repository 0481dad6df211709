using System.Numerics;

#pragma warning disable CA1708 // the fixture has a field and an operation of every kind content can name, "count" and "Count" among them

namespace Seram.Engine.Tests.Content;

public enum Mood { Calm, Scared }

/// <summary>A behaviour with a field of every kind content can set, and operations to call by name.</summary>
public sealed class Probe : Behaviour
{
    public string label = "none";
    public bool flag;
    public int count;
    public float speed;
    public double precise;
    public Mood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Quaternion turn = Quaternion.Identity;
    public Rgba tint;
    public SceneObject? other;
    public TextWidget? caption;
    public Probe? buddy;
    public Template? spawn;
    public SoundClip? clip;
    public List<SceneObject> many = new();
    public List<float> numbers = new();
    public List<Template> spawns = new();
    public List<SoundClip> clips = new();
    public Dictionary<string, string> words = new();
    public SceneObject[] pair = Array.Empty<SceneObject>();

    public readonly List<string> Calls = new();

    private string Stamp => Owner.World == null ? "" : $"@{Owner.World.Clock.Frame}";

    public void Ping() => Calls.Add("Ping" + Stamp);
    public void Say(string what) => Calls.Add($"Say:{what}{Stamp}");
    public void Count(int n) => Calls.Add($"Count:{n}{Stamp}");
    public void Louder(float by) => Calls.Add($"Louder:{by}{Stamp}");
    public void Toggle(bool on) => Calls.Add($"Toggle:{on}{Stamp}");
}

/// <summary>A content folder in a temporary directory, removed with the test.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Dir = Path.Combine(Path.GetTempPath(), "seram-content-" + Guid.NewGuid().ToString("N"));
        foreach (var d in new[] { "scenes", "templates", "sounds", "pictures" }) Directory.CreateDirectory(Path.Combine(Dir, d));
        File.WriteAllBytes(Path.Combine(Dir, "sounds", "creak.wav"), new byte[] { 0 });
        File.WriteAllBytes(Path.Combine(Dir, "sounds", "wind.wav"), new byte[] { 0 });
        File.WriteAllBytes(Path.Combine(Dir, "pictures", "bricks.png"), new byte[] { 0 });
    }

    public string Dir { get; }

    public TempContent Scene(string name, string yaml) => Write("scenes", name, yaml);
    public TempContent Template(string name, string yaml) => Write("templates", name, yaml);

    private TempContent Write(string folder, string name, string yaml)
    {
        File.WriteAllText(Path.Combine(Dir, folder, name + ".yaml"), yaml.Replace("\r\n", "\n"));
        return this;
    }

    public ContentLibrary Library() => new(Dir, typeof(Probe).Assembly);

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

using System.Numerics;

namespace Seram.Engine.Tests.Content;

/// <summary>The shipped models read, carry the parts their figures are posed by, and a damaged file is refused cleanly.</summary>
public sealed class ModelFileTests
{
    private static string RepositoryContent() => ContentFolder.OfRepository();

    private static string ModelPath(string name) => Path.Combine(RepositoryContent(), "models", name + ModelFile.Extension);

    [Fact]
    public void Every_shipped_model_reads_with_its_pictures_present()
    {
        var content = RepositoryContent();
        var files = Directory.GetFiles(Path.Combine(content, "models"), "*" + ModelFile.Extension);
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var m = ModelFile.Load(f);
            Assert.True(m.Parts.Sum(p => p.Surfaces.Sum(s => s.Indices.Length)) > 0, m.Name);
            for (int i = 0; i < m.Parts.Length; i++) Assert.True(m.Parts[i].Parent < i, $"{m.Name}: a parent comes first");
            foreach (var s in m.Parts.SelectMany(p => p.Surfaces))
            {
                Assert.Equal(s.Positions.Length / 3 * 4, s.Colors.Length);
                if (s.Texture != null) Assert.True(File.Exists(Path.Combine(content, "pictures", s.Texture)), $"{m.Name}: {s.Texture}");
            }
        }
    }

    [Theory]
    [InlineData("kuntilanak", "Head ArmL ArmR")]
    [InlineData("pocong", "Head")]
    [InlineData("kuyang", "Head Trail")]
    [InlineData("nenek", "Head ArmL ArmR")]
    [InlineData("nenek_crawl", "Head ArmL ArmR LegL LegR")]
    [InlineData("dargo", "Head ArmL ArmR LegL LegR")]
    [InlineData("oldman", "Head ArmL ArmR LegL LegR")]
    [InlineData("hands", "ArmR")]
    public void Figures_carry_the_parts_the_renderer_poses(string model, string parts)
    {
        var m = ModelFile.Load(ModelPath(model));
        foreach (var p in parts.Split(' ')) Assert.Contains(m.Parts, x => x.Name == p);
    }

    [Fact]
    public void A_part_pivot_is_relative_to_its_parent()
    {
        // Dargo's head sits on the neck, about 1.45 m up, under the root.
        var m = ModelFile.Load(ModelPath("dargo"));
        var head = m.Parts.First(p => p.Name == "Head");
        Assert.Equal(0, head.Parent);
        Assert.InRange(head.Pivot.Y, 1.3f, 1.6f);
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "not glTF", d => { var c = (byte[])d.Clone(); c[0] = (byte)'x'; return c; } },
        { "cut in the JSON", d => d[..40] },
        { "cut in the data", d => d[..(d.Length - 200)] },
        { "JSON garbled", d => { var c = (byte[])d.Clone(); for (int i = 30; i < 60; i++) c[i] = (byte)'{'; return c; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_a_reason(string what, Func<byte[], byte[]> damage)
    {
        var bytes = damage(File.ReadAllBytes(ModelPath("rock")));
        var e = Assert.Throws<InvalidDataException>(() => ModelFile.Read(bytes, "rock"));
        Assert.Contains("rock", e.Message);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_shape_names_a_model_under_models_or_the_check_says_which_is_meant()
    {
        using var content = new TempContent();
        Directory.CreateDirectory(Path.Combine(content.Dir, "models"));
        File.Copy(ModelPath("rock"), Path.Combine(content.Dir, "models", "rock.glb"));
        content.Scene("Good", "objects:\n  - name: A\n    shape: { model: rock }\n");
        content.Scene("Bad", "objects:\n  - name: A\n    shape: { model: Rock }\n");
        var library = content.Library();

        var shape = library.BuildScene("Good")[0].Get<ShapeRenderer>();
        Assert.Equal("rock", shape?.Model);
        var e = Assert.Throws<ContentException>(() => library.BuildScene("Bad"));
        Assert.Equal(3, e.Line);
        Assert.Contains("no model 'Rock' under models/ (did you mean 'rock'?)", e.Problem);
    }
}

/// <summary>Figures move by what their animator says, each in its own gait.</summary>
public sealed class FigurePoseTests
{
    private static float Pitch(Quaternion q) => MathF.Asin(Math.Clamp(2 * (q.W * q.X - q.Y * q.Z), -1, 1)) * MathUtil.Rad2Deg;

    [Theory]
    [InlineData(null, Motion.Idle)]
    [InlineData("iswalking", Motion.Walk)]
    [InlineData("walking", Motion.Walk)]
    [InlineData("ischasing", Motion.Rush)]
    [InlineData("rush", Motion.Rush)]
    [InlineData("somethingelse", Motion.Idle)]
    [InlineData("isiddle", Motion.Idle)]
    [InlineData("!isiddle", Motion.Walk)]
    public void The_animator_booleans_choose_the_motion(string? flag, Motion expected)
    {
        var o = new SceneObject("Fig");
        var a = new Animator();
        o.Add(a);
        if (flag != null) a.SetBool(flag.TrimStart('!'), !flag.StartsWith('!'));
        Assert.Equal(expected, FigurePose.MotionOf(FigurePose.AnimatorFor(o)));
    }

    [Theory]
    // The companion's flag: unset leaves the figure idle, false walks it, true waits.
    [InlineData(null, Motion.Idle)]
    [InlineData(false, Motion.Walk)]
    [InlineData(true, Motion.Idle)]
    public void The_idle_flag_set_false_walks_the_figure(bool? isiddle, Motion expected)
    {
        var o = new SceneObject("Dargo");
        var a = o.Add(new Animator());
        if (isiddle is bool v) a.SetBool("isiddle", v);
        Assert.Equal(expected, FigurePose.MotionOf(a));
    }

    [Fact]
    public void An_animator_on_a_parent_drives_the_model_below_it()
    {
        var root = new SceneObject("Ghost");
        var a = new Animator();
        root.Add(a);
        var model = new SceneObject("Model");
        model.SetParent(root);
        a.SetBool("iswalking", true);
        Assert.Equal(Motion.Walk, FigurePose.MotionOf(FigurePose.AnimatorFor(model)));
    }

    [Fact]
    public void Walking_swings_the_legs_against_each_other_and_idle_keeps_them_still()
    {
        const float t = 0.17f;
        float left = Pitch(FigurePose.Part("LegL", Gait.Stride, Motion.Walk, t, 0));
        float right = Pitch(FigurePose.Part("LegR", Gait.Stride, Motion.Walk, t, 0));
        Assert.True(MathF.Abs(left) > 10f);
        Assert.Equal(-left, right, 2);
        Assert.Equal(0f, Pitch(FigurePose.Part("LegL", Gait.Stride, Motion.Idle, t, 0)), 2);
    }

    [Fact]
    public void A_rush_reaches_the_arms_out_toward_the_player()
    {
        float rush = Pitch(FigurePose.Part("ArmL", Gait.Glide, Motion.Rush, 0.3f, 0));
        Assert.InRange(rush, -90f, -60f);
    }

    [Theory]
    [InlineData(Gait.Hop, Motion.Walk, 0.15f)]
    [InlineData(Gait.Glide, Motion.Idle, 0.01f)]
    [InlineData(Gait.Stride, Motion.Walk, 0.01f)]
    public void The_gait_lifts_the_whole_figure(Gait gait, Motion motion, float atLeast)
    {
        float highest = 0;
        for (float t = 0; t < 2f; t += 0.05f) highest = MathF.Max(highest, FigurePose.Root(gait, motion, t, 0).Translation.Y);
        Assert.True(highest >= atLeast, $"{gait} {motion}: {highest}");
    }

    [Theory]
    [InlineData(0f, Motion.Idle)]
    [InlineData(0.2f, Motion.Idle)]
    [InlineData(1.4f, Motion.Walk)]
    [InlineData(3.2f, Motion.Rush)]
    public void A_figure_without_an_animator_moves_as_fast_as_it_is_carried(float speed, Motion expected) =>
        Assert.Equal(expected, FigurePose.MotionOfSpeed(speed));

    /// <summary>A car driven past at speed is no ghost: the scare's colour fringes answer figures only.</summary>
    [Theory]
    [InlineData("kuntilanak", 3.2f, true)]
    [InlineData("pocong", 3.2f, true)]
    [InlineData("kuntilanak", 1.4f, false)]
    [InlineData("car", 12f, false)]
    [InlineData("wheel", 12f, false)]
    public void Only_a_figure_moving_fast_is_a_rush(string model, float speed, bool rushes) =>
        Assert.Equal(rushes, FigurePose.Rushes(FigurePose.IsFigure(ModelFile.Load(Path.Combine(ContentFolder.OfRepository(), "models", model + ModelFile.Extension))), FigurePose.MotionOfSpeed(speed)));

    [Fact]
    public void The_mover_of_a_figure_is_the_top_of_its_hierarchy()
    {
        var chaser = new SceneObject("Chaser");
        var fig = new SceneObject("FigPocong");
        var model = new SceneObject("Model");
        fig.SetParent(chaser);
        model.SetParent(fig);
        Assert.Same(chaser, FigurePose.MoverOf(model));
    }

    [Fact]
    public void Models_have_their_gaits()
    {
        Assert.Equal(Gait.Hop, FigurePose.GaitOf("pocong"));
        Assert.Equal(Gait.Glide, FigurePose.GaitOf("kuntilanak"));
        Assert.Equal(Gait.Stride, FigurePose.GaitOf("dargo"));
    }
}

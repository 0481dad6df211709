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
    [InlineData("kuntilanak", "Head Jaw Neck ArmL ForeArmL HandL FingersL ArmR HairB1 HairL3 HemF Figure Figure.lod1")]
    [InlineData("pocong", "Head Jaw Knot KnotL KnotR HemB Figure Figure.lod1")]
    [InlineData("kuyang", "Head Jaw Trail1 Trail3 Gut1 HairB2 Figure Figure.lod1")]
    [InlineData("nenek", "Head Jaw ArmL ArmR LegL ShinL FootR Figure Figure.lod1")]
    [InlineData("nenek_crawl", "Head Jaw ArmL ArmR LegL LegR HairL1 Figure Figure.lod1")]
    [InlineData("dargo", "Head Jaw ArmL ArmR LegL LegR FingersR Figure Figure.lod1")]
    [InlineData("oldman", "Head Jaw ArmL ArmR LegL LegR Figure Figure.lod1")]
    [InlineData("hands", "ArmR")]
    public void Figures_carry_the_joints_the_renderer_poses(string model, string parts)
    {
        var m = ModelFile.Load(ModelPath(model));
        foreach (var p in parts.Split(' ')) Assert.Contains(m.Parts, x => x.Name == p);
    }

    /// <summary>
    /// A figure is one skinned mesh near and a coarse one far, within what the software renderer can
    /// pay: a few thousand triangles up close, a fraction of that beyond 15 m.
    /// </summary>
    [Theory]
    [InlineData("kuntilanak")]
    [InlineData("pocong")]
    [InlineData("kuyang")]
    [InlineData("nenek")]
    [InlineData("nenek_crawl")]
    [InlineData("dargo")]
    [InlineData("oldman")]
    public void A_figure_is_skinned_near_and_far_within_its_budget(string model)
    {
        var m = ModelFile.Load(ModelPath(model));
        int Triangles(string part) => m.Parts.Single(p => p.Name == part).Surfaces.Sum(s => s.Indices.Length) / 3;
        foreach (var name in new[] { "Figure", "Figure" + ModelPart.CoarseSuffix })
        {
            var part = m.Parts.Single(p => p.Name == name);
            Assert.NotNull(part.Joints);
            Assert.InRange(part.Joints!.Length, 8, 32);
            foreach (var j in part.Joints) Assert.True(j < Array.IndexOf(m.Parts, part), $"{model}: a joint comes before the mesh that follows it");
            foreach (var s in part.Surfaces)
            {
                int verts = s.Positions.Length / 3;
                Assert.Equal(verts * 4, s.JointIds!.Length);
                for (int v = 0; v < verts; v++) Assert.Equal(1f, s.JointWeights![v * 4] + s.JointWeights[v * 4 + 1] + s.JointWeights[v * 4 + 2] + s.JointWeights[v * 4 + 3], 3);
            }
        }
        Assert.InRange(Triangles("Figure"), 1800, 4000);
        Assert.InRange(Triangles("Figure" + ModelPart.CoarseSuffix), 300, Triangles("Figure") * 9 / 20);
    }

    [Theory]
    [InlineData("kuntilanak", Gait.Glide, true)]
    [InlineData("pocong", Gait.Hop, true)]
    [InlineData("kuyang", Gait.Float, true)]
    [InlineData("nenek_crawl", Gait.Crawl, true)]
    [InlineData("nenek", Gait.Stride, false)]
    [InlineData("dargo", Gait.Stride, false)]
    [InlineData("oldman", Gait.Stride, false)]
    [InlineData("hands", Gait.Held, false)]
    [InlineData("car", Gait.Stride, false)]
    public void A_model_says_how_it_moves_and_whether_it_is_a_ghost(string model, Gait gait, bool ghost)
    {
        var m = ModelFile.Load(ModelPath(model));
        Assert.Equal(gait, FigurePose.GaitOf(m));
        Assert.Equal(ghost, m.Ghost);
    }

    [Fact]
    public void A_skinned_vertex_reaching_past_its_skin_is_refused()
    {
        var bytes = File.ReadAllBytes(ModelPath("pocong"));
        var m = ModelFile.Read(bytes, "pocong");
        Assert.NotNull(m.Parts.First(p => p.Joints != null).Joints);
        // The skin's joint list cut to one (blanked in place, so nothing moves in the file): every
        // vertex that follows another joint now points past it.
        var key = System.Text.Encoding.ASCII.GetBytes("\"joints\":[");
        int at = bytes.AsSpan().IndexOf(key) + key.Length;
        int end = Array.IndexOf(bytes, (byte)']', at);
        var cut = (byte[])bytes.Clone();
        cut[at] = (byte)'0';
        for (int i = at + 1; i < end; i++) cut[i] = (byte)' ';
        var e = Assert.Throws<InvalidDataException>(() => ModelFile.Read(cut, "pocong"));
        Assert.Contains("joint", e.Message);
    }

    [Fact]
    public void A_part_pivot_is_relative_to_its_parent()
    {
        // Dargo's head sits on his neck, a short way above it; the neck is on the chest.
        var m = ModelFile.Load(ModelPath("dargo"));
        var head = m.Parts.First(p => p.Name == "Head");
        Assert.Equal("Neck", m.Parts[head.Parent].Name);
        Assert.InRange(head.Pivot.Y, 0.08f, 0.2f);
        float y = 0;
        for (var p = head; ; p = m.Parts[p.Parent]) { y += p.Pivot.Y; if (p.Parent < 0) break; }
        Assert.InRange(y, 1.5f, 1.7f);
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
}

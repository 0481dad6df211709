// Regenerates content/models/*.glb: dotnet run --project tools/models [-- OUTPUT_DIR]
using Seram.Tools.Models;

var root = args.Length > 0 ? args[0] : Path.Combine(FindRepo(), "content", "models");
Directory.CreateDirectory(root);
var only = Environment.GetEnvironmentVariable("ONLY");
foreach (var model in Ghosts.All().Concat(People.All()).Concat(Figures.All()).Concat(Props.All()))
{
    if (only != null && model.Name != only) continue;
    var bytes = Glb.Write(model);
    File.WriteAllBytes(Path.Combine(root, model.Name + ".glb"), bytes);
    int verts = model.Parts.Sum(p => p.Surfaces.Sum(s => s.P.Count));
    int tris = model.Parts.Sum(p => p.Surfaces.Sum(s => s.Idx.Count)) / 3;
    Console.WriteLine($"{model.Name}.glb: {model.Parts.Count} parts, {verts} vertices, {tris} triangles, {bytes.Length} bytes");
    foreach (var p in model.Parts.Where(p => p.IsSkinned))
        Console.WriteLine($"  {p.Name}: {p.Surfaces.Sum(s => s.P.Count)} vertices, {p.Surfaces.Sum(s => s.Idx.Count) / 3} triangles");
}

static string FindRepo()
{
    var dir = AppContext.BaseDirectory;
    while (dir != null && !File.Exists(Path.Combine(dir, "Seram.slnx"))) dir = Path.GetDirectoryName(dir);
    return dir ?? Directory.GetCurrentDirectory();
}

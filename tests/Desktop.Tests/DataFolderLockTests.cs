using System.Diagnostics;
using Seram.Engine;

namespace Seram.Desktop.Tests;

/// <summary>Two copies of the game on one data folder would tear each other's saves: the second one must not start.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("seram-lock-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_exits_at_once_and_touches_nothing()
    {
        // This test process plays the first copy.
        using var held = DataFolderLock.TryAcquire(dir, out var problem);
        Assert.Null(problem);
        var before = Stopwatch.StartNew();

        var (code, stdout, stderr) = GameProcess.Run("--headless", "--scene", "TestYard", "--data-dir", dir);

        Assert.Equal(1, code);
        Assert.Equal($"another copy of the game is using {dir}", stderr.TrimEnd());
        Assert.Equal("", stdout);
        // Neither a log nor a settings file: the folder holds only the lock.
        Assert.Equal(new[] { Path.Combine(dir, DataFolderLock.FileName) }, Directory.GetFileSystemEntries(dir));
        Assert.True(before.Elapsed < TimeSpan.FromSeconds(30), $"the second copy took {before.Elapsed}");
    }

    [Fact]
    public void A_running_game_holds_the_folder_and_the_system_frees_it_when_the_game_is_killed()
    {
        using var game = Process.Start(GameProcess.StartInfo("--headless", "--scene", "TestYard", "--data-dir", dir))!;
        try
        {
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            // The game takes the lock before it opens its log, so a log means the lock is taken. Probing
            // the lock before that could hold it just when the game looks, and turn the game away.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(Path.Combine(dir, Log.FileName)))
            {
                Assert.False(game.HasExited, "the game ended early");
                Assert.True(DateTime.UtcNow < deadline, "the game never opened its log");
                Thread.Sleep(20);
            }
            using (var probe = DataFolderLock.TryAcquire(dir, out var problem))
            {
                Assert.Null(probe);
                Assert.Equal($"another copy of the game is using {dir}", problem);
            }
            // And a second real copy is turned away while it runs.
            var (code, _, stderr) = GameProcess.Run("--headless", "--scene", "TestYard", "--data-dir", dir);
            Assert.Equal(1, code);
            Assert.Contains("another copy of the game is using", stderr);
        }
        finally
        {
            game.Kill();
            game.WaitForExit();
        }
        using var after = DataFolderLock.TryAcquire(dir, out var left);
        Assert.Null(left);
        Assert.True(after!.IsHeld);
    }
}

using Seram.Engine;

namespace Seram.Game.Tests.Flow;

/// <summary>A start in any scene (--scene) has the first scene's owners of progress and language.</summary>
public class SceneStartOwnersTests
{
    [Theory]
    [InlineData("id", "MainMenu", "Button-Play", "Mainkan")]
    [InlineData("en", "MainMenu", "Button-Play", "Play")]
    [InlineData("id", "Tamat", "Button-EndLangEN", "Inggris")]
    public void The_stored_language_shows_and_one_owner_of_each_lives(string language, string scene, string label, string text)
    {
        var dir = Directory.CreateTempSubdirectory("seram-owners-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), $"{{ \"GameLanguage\": \"{language}\" }}");
            var options = HostOptions.Parse(new[] { "--headless", "--data-dir", dir, "--scene", scene });
            using var host = GameStart.CreateHost(options, sound: null, opener: null, echoLog: false);
            Assert.True(GameStart.LoadFirstScene(host, scene));
            for (int i = 0; i < 90; i++) host.Frame(1f / 60);

            Assert.Equal(scene, host.World.Scenes.ActiveScene.Name);
            Assert.Equal(text, host.World.Find(label)!.Get<TextWidget>()!.Text);
            Assert.NotNull(GameMain.gdt);
            foreach (var owner in new[] { "GameMain", "GameLanguage", "GameManager" })
                Assert.Single(host.World.AllObjects(), o => o.Name == owner);
            // The intro's move to the menu stays out of a start elsewhere.
            Assert.Null(host.World.Find("AdsController"));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

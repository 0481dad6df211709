using Seram.Engine;

namespace Seram.Desktop.Tests;

public sealed class SubtitleTests
{
    [Theory]
    [InlineData("Dargo: Stay near the lamp.", "Dargo: ")]
    [InlineData("Nenek: Sudah malam, Le.", "Nenek: ")]
    [InlineData("Stay near the lamp.", null)]
    [InlineData("Wait, listen: something moves.", null)]
    [InlineData("A very long introduction that is no name: really", null)]
    public void The_speakers_name_is_picked_out_only_when_the_line_has_one(string text, string? speaker)
    {
        Assert.Equal(speaker, TextLayout.InlineSpeaker(text));
    }
}

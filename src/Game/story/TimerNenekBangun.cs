using System.Globalization;
using Seram.Engine;

namespace Seram.Game;

/// <summary>Counts down while the old woman sleeps; at zero she wakes and the run ends in "TakutNenekBangun".</summary>
public sealed class TimerNenekBangun : Behaviour
{
    public float bangunDalam = 10f;
    public TextWidget? timertext;

    private int shown = int.MinValue;
    private string shownText = "";

    public override void OnFrame()
    {
        int whole = (int)MathF.Ceiling(bangunDalam);
        // Only a new number makes a new string, so a steady count allocates nothing.
        if (whole != shown)
        {
            shown = whole;
            shownText = whole.ToString(CultureInfo.InvariantCulture);
        }
        if (timertext != null) timertext.Text = shownText;
        if (bangunDalam > 0f) bangunDalam -= Time.DeltaTime;
        // Asked again every frame until the swap; the scene loader folds repeats into one.
        else World.Scenes.Load("TakutNenekBangun");
    }
}

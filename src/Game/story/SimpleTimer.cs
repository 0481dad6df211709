using System.Globalization;
using Seram.Engine;

namespace Seram.Game;

/// <summary>Counts whole seconds down on a text widget, then says the time is up.</summary>
public sealed class SimpleTimer : Behaviour
{
    public int Seconds = 10;
    public TextWidget? TimerText;

    // Every text the count will show, made when it starts, so a tick allocates nothing.
    private string[] texts = Array.Empty<string>();
    private readonly Action tick;

    public SimpleTimer() => tick = Tick;

    public override void OnCreate()
    {
        texts = new string[Math.Max(0, Seconds)];
        for (int i = 0; i < texts.Length; i++) texts[i] = "Timer value: " + i.ToString(CultureInfo.InvariantCulture);
        After(1f, tick);
    }

    private void Tick()
    {
        if (Seconds >= 1)
        {
            Seconds--;
            // Each second starts the next one, so only one wait is alive at a time.
            After(1f, tick);
            if (TimerText != null)
                TimerText.Text = Seconds < texts.Length ? texts[Seconds] : "Timer value: " + Seconds.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            Log.Info("Time is up!");
            if (TimerText != null) TimerText.Text = "Time is up!";
        }
    }
}

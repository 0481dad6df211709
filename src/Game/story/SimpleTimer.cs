using System.Globalization;
using Seram.Engine;

namespace Seram.Game;

/// <summary>Counts whole seconds down on a text widget, then says the time is up.</summary>
public sealed class SimpleTimer : Behaviour
{
    public int Seconds = 10;
    public TextWidget? TimerText;

    public override void OnCreate()
    {
        StartRoutine(RunTheTimer());
    }

    private IEnumerator<Wait> RunTheTimer()
    {
        yield return Wait.Seconds(1f);
        if (Seconds >= 1)
        {
            Seconds--;
            // Each second starts the next one, so only one routine is alive at a time.
            StartRoutine(RunTheTimer());
            if (TimerText != null) TimerText.Text = "Timer value: " + Seconds.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            Log.Info("Time is up!");
            if (TimerText != null) TimerText.Text = "Time is up!";
        }
    }
}

// The countdown over an exhausted spawner: minutes and seconds left ("4:5" for 245 seconds, seconds
// not padded) or only the seconds in the last minute, and a ring that fills as the recharge nears.
// The text is rebuilt only when the second changes, so a running timer costs no allocation a frame.
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>A spawner's recharge countdown.</summary>
public sealed class RechargeView : Behaviour
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    /// <summary>The time left.</summary>
    public TextLabel? Label;

    /// <summary>The ring, filled from 0 to 1 as the recharge nears.</summary>
    public Image? Fill;

    private Config? config;
    private long shownRemaining = long.MinValue;

    /// <summary>Shows the time left until <paramref name="endDate"/> (UTC Unix seconds) for a spawner of <paramref name="iconType"/>.</summary>
    public void DisplayTimer(long endDate, IconType iconType)
    {
        config ??= registry.GetInstance<Config>();
        var remaining = Math.Max(0, endDate - Logic.GetTimestamp());
        if (remaining != shownRemaining)
        {
            shownRemaining = remaining;
            if (Label != null) Label.Text = remaining >= 60 ? string.Format("{0}:{1}", remaining / 60, remaining % 60) : string.Format("{0}", remaining % 60);
        }
        var delay = config?.GetTypeConfig(iconType)?.EnergyDelay ?? 0;
        if (Fill != null) Fill.FillAmount = delay > 0 ? 1f - (float)remaining / delay : 1f;
    }
}

// The star and energy counters above the board. A rise pulses the counter's icon and then counts up
// one by one; a fall just shows the new value. Counting starts from the value on screen, and a new
// count replaces a running one, so quick gains never make a counter jump back or race itself.
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>Shows the state's stars and energy, counting up to new values.</summary>
public sealed class TopPanel : Behaviour, IEventUpdateTopPanel, IEventOrderClaimed, IEventSpawnRefused
{
    public TextLabel? StarLabel;
    public TextLabel? EnergyLabel;
    public RectNode? StarIcon;
    public RectNode? EnergyIcon;

    /// <summary>How much bigger an icon grows at the top of its pulse (1 doubles it).</summary>
    public float AdditionalScale = 1f;
    /// <summary>Seconds of a pulse.</summary>
    public float ScaleDuration = 0.5f;
    /// <summary>Seconds between two numbers of a count.</summary>
    public float CountStep = 0.25f;

    private ScreenServices? services;
    private Routine? running;
    private int shownStars, shownEnergy;

    /// <summary>The star count on screen now.</summary>
    public int ShownStars => shownStars;
    /// <summary>The energy on screen now.</summary>
    public int ShownEnergy => shownEnergy;
    /// <summary>Whether a pulse or count is running.</summary>
    public bool IsCounting => running is { IsDone: false };

    protected override void Start()
    {
        services = ScreenServices.Take(this);
        if (services is not { } s) return;
        shownStars = s.State.Stars;
        shownEnergy = s.State.Energy;
        Show(StarLabel, shownStars);
        Show(EnergyLabel, shownEnergy);
        s.Bus.Subscribe<IEventUpdateTopPanel>(this, 0);
        s.Bus.Subscribe<IEventOrderClaimed>(this, 0);
        s.Bus.Subscribe<IEventSpawnRefused>(this, 0);
    }

    protected override void OnDestroy()
    {
        services?.Bus.UnSubscribe<IEventUpdateTopPanel>(this);
        services?.Bus.UnSubscribe<IEventOrderClaimed>(this);
        services?.Bus.UnSubscribe<IEventSpawnRefused>(this);
    }

    /// <summary>A spawn or an energy item changed the counters.</summary>
    public void UpdateTopPanel() => Display();

    /// <summary>An order paid its stars.</summary>
    public void OrderClaimed(int id) => Display();

    /// <summary>A spawn was refused: when energy is what it lacks, the energy number flashes in the warning colour.</summary>
    public void SpawnRefused(Icon spawner)
    {
        if (services is not { } s || s.State.Energy > 0 || EnergyLabel is null || !IsActiveAndEnabled) return;
        StopRoutine(flash);
        flash = StartRoutine(Flash(EnergyLabel));
    }

    /// <summary>Whether the energy number shows the warning colour of a refused spawn.</summary>
    public bool IsFlashingEnergy => flash is { IsDone: false };

    private Routine? flash;

    private static IEnumerator Flash(TextLabel label)
    {
        label.Color = ScreenKit.Warning;
        yield return new WaitSeconds(IconView.ShakeSeconds);
        label.Color = ScreenKit.Light;
    }

    /// <summary>Runs the counters from the values on screen to the state's values; returns the routine (null while idle).</summary>
    public Routine? Display()
    {
        if (services is null || !IsActiveAndEnabled) return null;
        StopRoutine(running);
        ResetScale(StarIcon);
        ResetScale(EnergyIcon);
        running = StartRoutine(Run());
        return running;
    }

    private IEnumerator Run()
    {
        var state = services!.Value.State;
        if (shownStars < state.Stars)
        {
            yield return Pulse(StarIcon);
            while (shownStars < state.Stars)
            {
                Show(StarLabel, ++shownStars);
                if (shownStars < state.Stars) yield return new WaitSeconds(CountStep);
            }
        }
        else Show(StarLabel, shownStars = state.Stars);

        if (shownEnergy < state.Energy)
        {
            yield return Pulse(EnergyIcon);
            while (shownEnergy < state.Energy)
            {
                Show(EnergyLabel, ++shownEnergy);
                if (shownEnergy < state.Energy) yield return new WaitSeconds(CountStep);
            }
        }
        else Show(EnergyLabel, shownEnergy = state.Energy);
    }

    // Grows the icon to 1 + AdditionalScale over the first half, then shrinks it back.
    private IEnumerator Pulse(RectNode? icon)
    {
        float t = 0, half = ScaleDuration / 2;
        while (t < half)
        {
            SetScale(icon, 1 + t / half * AdditionalScale);
            yield return null;
            t += SceneObject.Runtime.Time.DeltaTime;
        }
        while (t < ScaleDuration)
        {
            SetScale(icon, 1 + (1 - t / ScaleDuration) * AdditionalScale);
            yield return null;
            t += SceneObject.Runtime.Time.DeltaTime;
        }
        SetScale(icon, 1);
    }

    private static void SetScale(RectNode? icon, float s)
    {
        if (icon != null) icon.Scale = new Vector2(s, s);
    }

    private static void ResetScale(RectNode? icon) => SetScale(icon, 1);

    private static void Show(TextLabel? label, int value)
    {
        if (label != null) label.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Builds the two counters (a back plate with its icon and number) under <paramref name="parent"/> at the top left.</summary>
    public static TopPanel Create(SceneObject parent, Vector2 position)
    {
        var root = ScreenKit.Group(parent, "TopPanel", position, new Vector2(480, 72));
        (RectNode icon, TextLabel label) Counter(string name, string sprite, float x)
        {
            var back = ScreenKit.Picture(root, name, "counter_back", new Vector2(x, 0), new Vector2(220, 72));
            var icon = ScreenKit.Picture(back.SceneObject, name + "Icon", sprite, new Vector2(-76, 0), new Vector2(64, 64), ScreenKit.Centre);
            var label = ScreenKit.Text(back.SceneObject, name + "Label", "0", new Vector2(26, -2), new Vector2(140, 56), 40, ScreenKit.Light,
                Engine.UI.Text.TextAlignment.MiddleCenter, ScreenKit.Centre);
            return (icon.Rect, label);
        }
        var stars = Counter("Stars", "star", 0);
        var energy = Counter("Energy", "energy", 240);
        var panel = root.AddComponent<TopPanel>();
        panel.StarIcon = stars.icon;
        panel.StarLabel = stars.label;
        panel.EnergyIcon = energy.icon;
        panel.EnergyLabel = energy.label;
        panel.AdditionalScale = 0.35f;
        return panel;
    }
}

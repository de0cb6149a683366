// The lifecycle every popup of the mini-game shares: it takes the screens' services (at its first
// frame, or at its first use before that) and answers its event on the bus from its first frame until
// it is destroyed; its popup object (the dim shield and the panel, built by ScreenKit.PopupFrame) is
// shown and hidden as a whole and starts hidden.
using Engine.Core;

namespace MergeTwo;

/// <summary>A popup of the mini-game's screens that answers <typeparamref name="TEvent"/> on the bus.</summary>
public abstract class PopupBase<TEvent> : Behaviour where TEvent : class, IEventBusSubscriber
{
    /// <summary>The popup, shown and hidden as a whole.</summary>
    public SceneObject? Popup;

    private ScreenServices? services;

    /// <summary>Whether the popup is open.</summary>
    public bool IsOpen => Popup is { ActiveSelf: true };

    /// <summary>The Config, State and EventBus of the registry; null (logged) while one is missing.</summary>
    protected ScreenServices? Services => services ??= ScreenServices.Take(this);

    protected override void Start() => Services?.Bus.Subscribe(Listener, 0);

    protected override void OnDestroy() => services?.Bus.UnSubscribe(Listener);

    /// <summary>Shows or hides the popup.</summary>
    protected void SetOpen(bool open) => Popup?.SetActive(open);

    /// <summary>Takes <paramref name="popup"/> as the object this popup shows and hides, hidden until it opens.</summary>
    protected void Attach(SceneObject popup)
    {
        Popup = popup;
        popup.SetActive(false);
    }

    private TEvent Listener => this as TEvent
        ?? throw new InvalidOperationException($"{GetType().Name} does not answer {typeof(TEvent).Name}");
}

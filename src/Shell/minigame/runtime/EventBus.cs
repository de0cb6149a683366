// The mini-game's typed publish/subscribe bus. Receivers subscribe under an event interface with a
// priority; an event calls them in ascending priority, equal priorities in subscription order (views
// subscribe at 0 and the saver at 100, so the state is saved after every view has reacted).
using Engine.Platform;

namespace MergeTwo;

/// <summary>Marker of every event interface of the bus.</summary>
public interface IEventBusSubscriber
{
}

/// <summary>A receiver and the priority it subscribed with.</summary>
public sealed class PrioritySubscriber(IEventBusSubscriber subscriber, int priority)
{
    /// <summary>The receiver.</summary>
    public IEventBusSubscriber Subscriber { get; } = subscriber;
    /// <summary>Lower priorities are called first.</summary>
    public int Priority { get; } = priority;
}

/// <summary>Typed publish/subscribe between the mini-game's behaviours; main thread only.</summary>
public sealed class EventBus
{
    /// <summary>Receivers per event interface, sorted by ascending priority.</summary>
    public Dictionary<Type, List<PrioritySubscriber>> SubscribersByType { get; } = new();

    /// <summary>Adds <paramref name="subscriber"/> under <typeparamref name="T"/>; a second subscription of the same object is refused.</summary>
    public void Subscribe<T>(T subscriber, int priority) where T : class, IEventBusSubscriber
    {
        if (!SubscribersByType.TryGetValue(typeof(T), out var list))
        {
            SubscribersByType[typeof(T)] = new List<PrioritySubscriber> { new(subscriber, priority) };
            return;
        }
        if (list.Exists(e => ReferenceEquals(e.Subscriber, subscriber)))
        {
            EngineLog.Error("Object of type->" + typeof(T).Name + " try to subscribe twice");
            return;
        }
        // Inserting after every entry of lower or equal priority keeps equal priorities in subscription order.
        var at = list.FindLastIndex(e => e.Priority <= priority) + 1;
        list.Insert(at, new PrioritySubscriber(subscriber, priority));
    }

    /// <summary>Removes <paramref name="subscriber"/> from <typeparamref name="T"/>; nothing happens when it is not there.</summary>
    public void UnSubscribe<T>(T subscriber) where T : class, IEventBusSubscriber
    {
        if (!SubscribersByType.TryGetValue(typeof(T), out var list)) return;
        var at = list.FindIndex(e => ReferenceEquals(e.Subscriber, subscriber));
        if (at >= 0) list.RemoveAt(at);
    }

    /// <summary>Calls <paramref name="callback"/> once per receiver of <typeparamref name="T"/>, in priority order.</summary>
    public void Emmit<T>(Action<T> callback) where T : class, IEventBusSubscriber
    {
        if (!SubscribersByType.TryGetValue(typeof(T), out var list)) return;
        // A snapshot: a receiver may subscribe or unsubscribe while the event is delivered. One that
        // was unsubscribed by an earlier receiver of this event is not called any more.
        foreach (var entry in list.ToArray())
            if (list.Contains(entry)) callback((T)entry.Subscriber);
    }
}

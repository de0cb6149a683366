// The events of the mini-game bus. A receiver implements the interface and subscribes under it; the
// sender emits with a callback that calls the operation with the event's arguments.
using Engine.Core;

namespace MergeTwo;

/// <summary>Two items were merged; the argument is the merged cell.</summary>
public interface IEventIconMerged : IEventBusSubscriber
{
    void IconMerged(Icon icon);
}

/// <summary>An order was delivered.</summary>
public interface IEventOrderClaimed : IEventBusSubscriber
{
    void OrderClaimed(int id);
}

/// <summary>A room piece was bought; the star marker is where the purchase's star flies to.</summary>
public interface IEventPiecePurchased : IEventBusSubscriber
{
    void PiecePurchased(int id, Transform star);
}

/// <summary>A double tap on a spawner could not spawn: no energy, no free cell, or the spawner is recharging.</summary>
public interface IEventSpawnRefused : IEventBusSubscriber
{
    void SpawnRefused(Icon spawner);
}

/// <summary>The board's pictures must be refreshed from the state.</summary>
public interface IEventFieldUpdate : IEventBusSubscriber
{
    void UpdateView();
}

/// <summary>The star and energy counters must be refreshed.</summary>
public interface IEventUpdateTopPanel : IEventBusSubscriber
{
    void UpdateTopPanel();
}

/// <summary>The information popup of an item kind is asked for.</summary>
public interface IEventIShowInfoPopup : IEventBusSubscriber
{
    void Show(IconType iconType);
}

/// <summary>A button of the lobby's bottom bar was pressed.</summary>
public interface IEventBottomPanel : IEventBusSubscriber
{
    void OnHomeClick();
    void OnAreaClick();
}

/// <summary>The area button of the lobby was pressed.</summary>
public interface IEventOnAreaButtonClick : IEventBusSubscriber
{
    void OnAreaButtonClick();
}

/// <summary>The room reward popup's event; it carries no operation.</summary>
public interface IEventShowRewardPopup : IEventBusSubscriber
{
}

/// <summary>A field button of the board configuration scene, as its click event reports it.</summary>
public interface IConfigFieldButton
{
    /// <summary>The cell the button stands for: x column, y row.</summary>
    (int x, int y) Pos { get; }
}

/// <summary>A field button of the board configuration scene was clicked.</summary>
public interface IEventConfigButtonClick : IEventBusSubscriber
{
    void Click(IConfigFieldButton button, (int x, int y) cell);
}

/// <summary>A palette button of the board configuration scene was clicked with its kind and level.</summary>
public interface IEventSetIconOnField : IEventBusSubscriber
{
    void Click(IconType iconType, int index);
}

/// <summary>The field buttons of the board configuration scene must be repainted.</summary>
public interface IEventRepaintField : IEventBusSubscriber
{
    void Repaint();
}

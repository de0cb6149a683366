// One order slot of the panel beside the board: the look of an order still being gathered and the
// look of a ready one, of which the panel shows one at a time.
namespace MergeTwo;

/// <summary>An order slot: its not-ready and its ready view.</summary>
public sealed class OrderItem
{
    public OrderView? UndoneOrder;
    public OrderView? DoneOrder;

    /// <summary>Shows the ready view, the other one, or (with null) neither.</summary>
    public void ShowLook(bool? ready)
    {
        UndoneOrder?.SceneObject.SetActive(ready == false);
        DoneOrder?.SceneObject.SetActive(ready == true);
    }
}

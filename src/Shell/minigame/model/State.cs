// The whole saved game of the mini-game; one instance is shared through the registry.
namespace MergeTwo;

/// <summary>The whole saved game: board, claimed orders, balances, room progress and queued rewards.</summary>
public sealed class State
{
    /// <summary>Board width in columns.</summary>
    public const int Columns = 9;

    /// <summary>Board height in rows.</summary>
    public const int Rows = 7;

    /// <summary>The board, indexed by column x, each column by row y.</summary>
    public List<IconList> ListField { get; set; } = new();

    /// <summary>IDs of orders already claimed.</summary>
    public List<int> ClaimedOrders { get; set; } = new();

    /// <summary>The star balance.</summary>
    public int Stars { get; set; }

    /// <summary>The energy balance.</summary>
    public int Energy { get; set; }

    /// <summary>IDs of bought room pieces, in order of purchase.</summary>
    public List<int> PurchasedPieces { get; set; } = new();

    /// <summary>IDs of pieces whose appear animation has been played.</summary>
    public List<int> AnimatedPieces { get; set; } = new();

    /// <summary>Index of the room being decorated; equal to the room count once every room is finished.</summary>
    public int CurrentRoom { get; set; }

    /// <summary>Set when a room has just been finished and its completion sequence is pending.</summary>
    public bool IsRoomCompleted { get; set; }

    /// <summary>The last spawn's flight, or null.</summary>
    public AnimationItem? FlyIconAnimation { get; set; }

    /// <summary>Reward items waiting to be placed on the board, next first.</summary>
    public List<Icon> IconToTake { get; set; } = new();

    /// <summary>A new empty 9 x 7 board whose cells hold their own addresses.</summary>
    public static List<IconList> EmptyField()
    {
        var field = new List<IconList>(Columns);
        for (var x = 0; x < Columns; x++)
        {
            var column = new IconList();
            for (var y = 0; y < Rows; y++) column.Icons.Add(new Icon { Pos = new Pos(x, y) });
            field.Add(column);
        }
        return field;
    }

    /// <summary>The cell at (x, y), or null when the address is off the board.</summary>
    public Icon? CellAt(Pos pos)
    {
        if (pos.x < 0 || pos.x >= ListField.Count) return null;
        var column = ListField[pos.x].Icons;
        return pos.y >= 0 && pos.y < column.Count ? column[pos.y] : null;
    }

    /// <summary>Every cell in scan order: columns ascending, rows ascending within a column. A foreach over it
    /// allocates nothing (views walk the board every frame); LINQ works on it as on any sequence.</summary>
    public CellSequence Cells() => new(ListField);

    /// <summary>The cells of a board in scan order.</summary>
    public readonly struct CellSequence(List<IconList> field) : IEnumerable<Icon>
    {
        /// <summary>The enumerator a foreach uses, without allocating.</summary>
        public Enumerator GetEnumerator() => new(field);

        IEnumerator<Icon> IEnumerable<Icon>.GetEnumerator() => GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>Walks the columns, then the rows of each.</summary>
        public struct Enumerator(List<IconList> field) : IEnumerator<Icon>
        {
            private int x, y = -1;

            public Icon Current { get; private set; } = null!;
            readonly object System.Collections.IEnumerator.Current => Current;

            public bool MoveNext()
            {
                while (x < field.Count)
                {
                    var column = field[x].Icons;
                    if (++y < column.Count)
                    {
                        Current = column[y];
                        return true;
                    }
                    x++;
                    y = -1;
                }
                return false;
            }

            public void Reset() => (x, y) = (0, -1);
            public readonly void Dispose() { }
        }
    }
}

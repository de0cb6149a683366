// The kinds of item on the mini-game board. Stored in the save file as numbers, so values never change.
namespace MergeTwo;

/// <summary>Item kinds; values from 1000 upwards are spawners, <see cref="Energy"/> is the energy item.</summary>
public enum IconType
{
    None = 0,
    Broom = 1,
    Cake = 2,
    Cauldron = 3,
    Energy = 4,
    Envelope = 5,
    Glass = 6,
    Bottle = 7,
    Cactus = 8,
    Candy = 9,
    Cookie = 10,
    Match = 11,
    Plant = 12,
    Seal = 13,
    Flowerpot = 14,
    Fridge = 1000,
    Bag = 1001,
    Chest = 1002,
    YellowBag = 1003,
    Herbology = 1004,
}

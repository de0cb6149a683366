// A cell view draws its cell: the item's picture, a collider only while it holds something, one
// glow under a spawner however often it is redrawn, and the cell's text form as its name.
using MergeTwo;

namespace Shell.Tests.MiniGame.Board;

public sealed class CellViewTests : MiniGameSession
{
    [Fact]
    public void A_spawner_keeps_exactly_one_glow_and_an_emptied_cell_loses_it()
    {
        StartFrom(Fresh());
        Open();
        var view = ViewAt(6, 3);
        int Glows() => view.SceneObject.Children.Count(c => c.Name == "SpawnerLight" && !c.IsDestroyed);

        var cell = Put(6, 3, IconType.Chest, 1, capacity: 4);
        view.Init(cell);
        view.Init(cell);
        Assert.Equal(1, Glows());
        Assert.Equal("spawner_glow", view.Glow!.Sprite!.Name);
        Assert.Equal("chest_1", view.Renderer!.Sprite!.Name);
        Assert.Equal("Chest_6_3", view.SceneObject.Name);

        view.SetVisible(false);
        Assert.False(view.Glow.Enabled);
        view.SetVisible(true);

        Put(6, 3, IconType.Candy, 2);
        Assert.Equal(0, Glows());
        Assert.Null(view.Glow);
        Assert.Equal("candy_2", view.Renderer.Sprite!.Name);

        Put(6, 3, IconType.None, 0);
        Assert.Null(view.Renderer.Sprite);
        Assert.False(view.Collider!.Enabled);
        Assert.False(view.IsInside(view.Transform.Position));
        Assert.Equal("None_6_3", view.SceneObject.Name);
    }
}

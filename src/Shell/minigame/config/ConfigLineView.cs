// One line of the board configuration scene's palette: a button per level of one item kind, made
// from the line's button template in its content area.
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>A palette line: the levels of one kind.</summary>
public sealed class ConfigLineView : Behaviour
{
    /// <summary>The palette button copied per level; kept inactive.</summary>
    public ConfigButtonView? ButtonTemplate;
    /// <summary>Where the buttons go.</summary>
    public SceneObject? Content;

    /// <summary>Space between two buttons' left edges, in canvas units.</summary>
    public float Spacing = 50;

    /// <summary>The buttons made by <see cref="Init"/>.</summary>
    public List<ConfigButtonView> Buttons { get; } = new();

    /// <summary>Makes one button per sprite: level i shows sprite i and places <paramref name="kind"/> at level i.</summary>
    public void Init(IconType kind, IReadOnlyList<Sprite?> sprites)
    {
        if (ButtonTemplate is null || Content is null) return;
        for (var i = 0; i < sprites.Count; i++)
        {
            var copy = SceneObject.Instantiate(ButtonTemplate.SceneObject, Content);
            copy.Name = $"{kind}_{i}";
            var button = copy.GetComponent<ConfigButtonView>()!;
            button.Index = i;
            button.IconType = kind;
            if (button.Image != null) ScreenKit.SetPicture(button.Image, sprites[i]);
            if (copy.GetComponent<RectNode>() is { } node) node.AnchoredPosition = new Vector2(i * Spacing, 0);
            copy.SetActive(true);
            Buttons.Add(button);
        }
    }
}

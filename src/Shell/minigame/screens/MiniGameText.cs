// A label of a scene document that speaks the language package: its authored text is the English
// fallback, its key the text looked up (see MiniGameTexts) when the scene starts.
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>Puts the language package's text of <see cref="Key"/> on the label beside it.</summary>
public sealed class MiniGameText : Behaviour
{
    /// <summary>The text's key in the language package ("IDS_MINI_...").</summary>
    public string Key = "";

    protected override void Start()
    {
        if (SceneObject.GetComponent<TextLabel>() is { } label && Key.Length > 0) label.Text = MiniGameTexts.Get(Key, label.Text);
    }
}

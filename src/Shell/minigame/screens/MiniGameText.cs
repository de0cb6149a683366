// A label of a scene document that speaks the language package: its authored text is the English
// fallback, its key the text looked up (see MiniGameTexts) when the scene starts, and again whenever
// another language package is loaded.
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>Puts the language package's text of <see cref="Key"/> on the label beside it.</summary>
public sealed class MiniGameText : Behaviour
{
    /// <summary>The text's key in the language package ("IDS_MINI_...").</summary>
    public string Key = "";

    private string? fallback;
    private object? readFrom;

    protected override void Start() => Read();

    // A hidden label hears nothing: it reads again when it shows.
    protected override void OnEnable()
    {
        if (fallback != null) Read();
    }

    // A language package that arrives while the label shows (a switch in the settings popup) is read at once.
    protected override void Update()
    {
        if (!ReferenceEquals(readFrom, Shell.Foundation.Texts.GameTexts.Source)) Read();
    }

    private void Read()
    {
        readFrom = Shell.Foundation.Texts.GameTexts.Source;
        if (SceneObject.GetComponent<TextLabel>() is not { } label || Key.Length == 0) return;
        fallback ??= label.Text;
        label.Text = MiniGameTexts.Get(Key, fallback);
    }
}

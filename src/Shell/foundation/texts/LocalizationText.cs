// A localised text: shows the shell text of its key in the text label of its object, and re-reads the
// key when the refresh event is raised while it is enabled. With localisation switched off it is an
// ordinary label and shows whatever was written to it.
using Engine.Core;
using Engine.UI;
using Shell.Startup;

namespace Shell.Foundation.Texts;

/// <summary>Shows the shell text of a key in the label of its object.</summary>
public sealed class LocalizationText : Behaviour
{
    /// <summary>The key to show.</summary>
    public string KeyString = "";
    /// <summary>When set, its font replaces the label's font at creation.</summary>
    public UIFont? CustomFont;
    /// <summary>Whether the widget localises at all.</summary>
    public bool IsOpenLocalize = true;

    private TextLabel? label;

    /// <summary>The label this widget drives: the text label of its object.</summary>
    public TextLabel? Label => label ??= SceneObject.GetComponent<TextLabel>();

    protected override void OnCreate()
    {
        if (CustomFont != null && Label != null) Label.Font = CustomFont.UseFont;
    }

    protected override void OnEnable()
    {
        if (IsOpenLocalize) LocalizationManager.OnLocalize += OnLocalize;
    }

    protected override void OnDisable()
    {
        if (IsOpenLocalize && LocalizationManager.HasSubscribers) LocalizationManager.OnLocalize -= OnLocalize;
    }

    /// <summary>Re-reads the key into the label.</summary>
    public void OnLocalize()
    {
        if (IsOpenLocalize) text = Localization.Get(KeyString);
    }

    /// <summary>With localisation on, always the text of the key (stored into the label); otherwise the label's text.</summary>
    public string text
    {
        get
        {
            if (IsOpenLocalize)
            {
                var localized = Localization.Get(KeyString);
                if (Label != null) Label.Text = localized;
                return localized;
            }
            return Label?.Text ?? "";
        }
        set
        {
            if (Label != null) Label.Text = value;
        }
    }
}

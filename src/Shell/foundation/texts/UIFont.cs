// A font choice placed beside a localised text widget: its font replaces the widget's when created.
using Engine.Assets;
using Engine.Core;

namespace Shell.Foundation.Texts;

/// <summary>Holds the font a localised widget should use.</summary>
public sealed class UIFont : Behaviour
{
    /// <summary>The font to use.</summary>
    public FontAsset? UseFont;
}

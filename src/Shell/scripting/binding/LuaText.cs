// The text setter the game's bindings use for labels: with the pools on, the label's string comes
// from TextStringPool (rewritten in place when the length is unchanged, so the label is told to lay
// out again); with them off, a fresh string.
using System.Text;
using Engine.UI;

namespace Game.Logic;

/// <summary>Sets label texts from Lua strings.</summary>
public static class LuaText
{
    /// <summary>Sets <paramref name="label"/>'s text to the UTF-8 bytes of a Lua string or number.</summary>
    public static void SetText(TextLabel label, byte[] utf8)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(utf8);
        if (!StringPoolUtils.mute)
        {
            label.Text = Encoding.UTF8.GetString(utf8);
            return;
        }
        var old = label.Text;
        var s = TextStringPool.AllocateString(label.TextId, old, utf8);
        if (ReferenceEquals(s, old)) label.ForceRefresh();
        else label.Text = s;
    }
}

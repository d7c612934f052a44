using System.Globalization;
using System.Text;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;
using LastDrop.Racing.Tracks;

namespace LastDrop.Presentation;

/// <summary>How the settings screen words values, keys, buttons and actions.</summary>
internal static class SettingsTexts
{
    /// <summary>A slot with no key.</summary>
    public const string NoKey = "-";

    /// <summary>A slot waiting for its key or button; the status line says what to press.</summary>
    public const string Waiting = "...";

    public const string PressKey = "PRESS A KEY";

    public const string PressButton = "PRESS A PAD BUTTON";

    /// <summary>The status line while a slot of <paramref name="action"/> waits for its key or button.</summary>
    public static string Ask(InputButton action, bool pad) => $"{(pad ? PressButton : PressKey)} FOR {Action(action)}. ESCAPE GIVES UP.";

    /// <summary>"L SHIFT", "UP", "W"; <see cref="NoKey"/> for none. Short enough for a key's cell.</summary>
    public static string Key(Key key) => key switch
    {
        Platform.Runtime.Key.None => NoKey,
        Platform.Runtime.Key.LeftShift => "L SHIFT",
        Platform.Runtime.Key.RightShift => "R SHIFT",
        Platform.Runtime.Key.LeftControl => "L CTRL",
        Platform.Runtime.Key.RightControl => "R CTRL",
        _ => Words(key.ToString()),
    };

    /// <summary>"RIGHT TRIGGER", "D-PAD LEFT", "A"; <see cref="NoKey"/> for none.</summary>
    public static string Button(PadButton button) => button == PadButton.None ? NoKey : Words(button.ToString()).Replace("DPAD", "D-PAD", StringComparison.Ordinal);

    /// <summary>"STEER LEFT".</summary>
    public static string Action(InputButton? action) => action is null ? "" : Words(action.Name);

    /// <summary>The line under the bindings after a key or button was asked for.</summary>
    public static string Bound(BindResult result, InputButton action, string asked, string given)
    {
        string other = Action(result.Other);
        return result.Outcome switch
        {
            // An empty slot has nothing to give back: the other action keeps the key it had left.
            BindOutcome.Swapped when given == NoKey => $"{asked} WAS {other}'S: {other} KEEPS ITS OTHER ONE.",
            BindOutcome.Swapped => $"{asked} WAS {other}'S: {other} NOW HAS {given}.",
            BindOutcome.Reserved => $"{asked} IS KEPT FOR THE MENUS AND THE WINDOW.",
            BindOutcome.LastKeyOfOther => $"{asked} IS {other}'S ONLY ONE: GIVE {other} ANOTHER FIRST.",
            BindOutcome.Required => $"{Action(action)} NEEDS A FIRST KEY.",
            _ => "",
        };
    }

    private static string Words(string name)
    {
        var text = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1]))
            {
                text.Append(' ');
            }

            text.Append(char.ToUpperInvariant(name[i]));
        }

        return text.ToString();
    }
}

namespace LastDrop.Platform.Runtime;

/// <summary>Shortens outside text (saved names, data values) before it goes into a message.</summary>
public static class TextClip
{
    /// <summary>The text itself when it has at most <paramref name="length"/> characters, else its start and "...".</summary>
    public static string To(string text, int length) => text.Length <= length ? text : text[..length] + "...";
}

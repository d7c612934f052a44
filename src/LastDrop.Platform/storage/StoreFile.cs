using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Storage;

/// <summary>What a store entry holds: one of the two value types, or a value kept exactly as it was read.</summary>
internal enum EntryKind
{
    Int,
    String,
    Raw,
}

/// <summary>One key's value; <see cref="Text"/> is the string for String entries and the original JSON for Raw ones.</summary>
internal sealed record StoreEntry(EntryKind Kind, int Int, string Text)
{
    // Longest stretch of outside text (values, keys, parser messages) quoted in a log line.
    public const int QuotedLength = 60;

    public static StoreEntry Of(StoreValue value) => value.Kind == StoreValueKind.Int
        ? new StoreEntry(EntryKind.Int, value.IntValue, "")
        : new StoreEntry(EntryKind.String, 0, value.StringValue);

    /// <summary>The value as a log line names it ("the number 3", "the string \"x\"").</summary>
    public string Describe() => Kind switch
    {
        EntryKind.Int => $"the number {Int.ToString(CultureInfo.InvariantCulture)}",
        EntryKind.String => $"the string \"{TextClip.To(Text, QuotedLength)}\"",
        _ => $"the value {TextClip.To(Text, QuotedLength)}",
    };
}

/// <summary>How reading a store's file went.</summary>
internal enum StoreReadStatus
{
    /// <summary>Read and parsed.</summary>
    Read,

    /// <summary>There is no file yet.</summary>
    Missing,

    /// <summary>The file is there but its contents cannot be used (it is moved aside).</summary>
    Damaged,

    /// <summary>The file cannot be read now (locked, no permission, a pipe or device): it is left alone.</summary>
    Unreadable,

    /// <summary>A folder stands where the file belongs.</summary>
    Folder,
}

/// <summary>What reading a store's file found.</summary>
internal sealed class StoreRead
{
    public StoreReadStatus Status { get; init; }

    /// <summary>Why the file is damaged or unreadable.</summary>
    public string Reason { get; init; } = "";

    /// <summary>True when only trying again later can tell (locked, no permission).</summary>
    public bool MayPass { get; init; }

    public OrderedDictionary<string, StoreEntry> Entries { get; } = new(StringComparer.Ordinal);

    /// <summary>Keys that appear more than once (the last value is used).</summary>
    public List<string> Duplicates { get; } = new();
}

/// <summary>
/// The JSON file behind a store: reading it through the game's one read path and parsing it,
/// and the bytes that write it. Knows nothing of merging, locks or logging.
/// </summary>
internal static class StoreFile
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by people too; keep non-ASCII scene names legible.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads and parses the file at <paramref name="path"/>, at most <paramref name="maxBytes"/> long.</summary>
    public static StoreRead Read(string path, long maxBytes)
    {
        byte[] bytes;
        try
        {
            bytes = DataFile.Read(path, maxBytes, "file of the game's");
        }
        catch (DataFileException e)
        {
            return e.Failure switch
            {
                ReadFailure.Missing => new StoreRead { Status = StoreReadStatus.Missing },
                ReadFailure.Folder => new StoreRead { Status = StoreReadStatus.Folder, Reason = e.Reason },
                ReadFailure.TooLarge => new StoreRead { Status = StoreReadStatus.Damaged, Reason = $"it is larger than {maxBytes / (1024 * 1024)} MiB, more than the store ever writes" },
                _ => new StoreRead { Status = StoreReadStatus.Unreadable, Reason = e.Reason, MayPass = e.MayPass },
            };
        }

        return Parse(bytes);
    }

    /// <summary>Parses a store's bytes; a file that is not a JSON object of keys comes back <see cref="StoreReadStatus.Damaged"/>.</summary>
    public static StoreRead Parse(ReadOnlyMemory<byte> json)
    {
        // Editors on some systems add a byte order mark; the JSON reader does not accept one.
        if (json.Span.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        if (!Utf8.IsValid(json.Span))
        {
            return Damaged("it is not valid UTF-8");
        }

        var read = new StoreRead { Status = StoreReadStatus.Read };
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return Damaged($"its top level is {DescribeKind(root.ValueKind)}, not a JSON object");
            }

            foreach (JsonProperty property in root.EnumerateObject())
            {
                if (read.Entries.ContainsKey(property.Name))
                {
                    read.Duplicates.Add(property.Name);
                }

                read.Entries[property.Name] = ToEntry(property.Value);
            }
        }
        catch (JsonException e)
        {
            return Damaged($"it is not well-formed JSON ({TextClip.To(e.Message.TrimEnd('.', ' '), 200)})");
        }
        catch (InvalidOperationException)
        {
            // Escapes such as a lone \ud800 are valid JSON but not valid text.
            return Damaged("it holds a key or string that is not valid Unicode text");
        }

        return read;
    }

    /// <summary>The file's bytes for <paramref name="entries"/>, in their order.</summary>
    public static byte[] ToJson(OrderedDictionary<string, StoreEntry> entries)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, StoreEntry> pair in entries)
            {
                writer.WritePropertyName(pair.Key);
                StoreEntry e = pair.Value;
                switch (e.Kind)
                {
                    case EntryKind.Int:
                        writer.WriteNumberValue(e.Int);
                        break;
                    case EntryKind.String:
                        writer.WriteStringValue(e.Text);
                        break;
                    default:
                        // Came from a parsed document, so it is already valid JSON.
                        writer.WriteRawValue(e.Text, skipInputValidation: true);
                        break;
                }
            }

            writer.WriteEndObject();
        }

        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static StoreRead Damaged(string reason) => new() { Status = StoreReadStatus.Damaged, Reason = reason };

    private static StoreEntry ToEntry(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number when value.TryGetInt32(out int number):
                return new StoreEntry(EntryKind.Int, number, "");
            case JsonValueKind.Number when value.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue:
                // 7.0 or 7e0 is the whole number 7, as other tools write it.
                return new StoreEntry(EntryKind.Int, (int)d, "");
            case JsonValueKind.String:
                return new StoreEntry(EntryKind.String, 0, value.GetString()!);
            default:
                // Fractions, out-of-range numbers, booleans, arrays...: not ours to read, but kept.
                return new StoreEntry(EntryKind.Raw, 0, value.GetRawText());
        }
    }

    private static string DescribeKind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "empty",
    };
}

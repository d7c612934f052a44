using System.Globalization;
using System.Text.Json;

namespace LastDrop.Platform.Storage;

/// <summary>What a <see cref="StoreValue"/> holds.</summary>
public enum StoreValueKind
{
    /// <summary>A 32-bit signed integer.</summary>
    Int,

    /// <summary>A string.</summary>
    String,
}

/// <summary>
/// A value set on the <see cref="ProgressStore"/>: either a 32-bit integer or a string.
/// A struct so that reporting a set costs no allocation beyond the string itself.
/// </summary>
public readonly struct StoreValue : IEquatable<StoreValue>
{
    private readonly int _int;
    private readonly string? _string;

    private StoreValue(StoreValueKind kind, int intValue, string? stringValue)
    {
        Kind = kind;
        _int = intValue;
        _string = stringValue;
    }

    /// <summary>Whether the value is an integer or a string.</summary>
    public StoreValueKind Kind { get; }

    /// <summary>The integer; 0 when the value is a string.</summary>
    public int IntValue => Kind == StoreValueKind.Int ? _int : 0;

    /// <summary>The string; "" when the value is an integer.</summary>
    public string StringValue => Kind == StoreValueKind.String ? _string ?? "" : "";

    /// <summary>An integer value.</summary>
    public static StoreValue FromInt(int value) => new(StoreValueKind.Int, value, null);

    /// <summary>A string value; null is taken as the empty string.</summary>
    public static StoreValue FromString(string? value) => new(StoreValueKind.String, 0, value ?? "");

    /// <summary>Writes the value as a JSON number (integer) or a JSON string.</summary>
    public void WriteTo(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (Kind == StoreValueKind.Int)
        {
            writer.WriteNumberValue(_int);
        }
        else
        {
            writer.WriteStringValue(StringValue);
        }
    }

    /// <inheritdoc/>
    public bool Equals(StoreValue other) =>
        Kind == other.Kind && (Kind == StoreValueKind.Int ? _int == other._int : StringValue == other.StringValue);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is StoreValue other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() =>
        Kind == StoreValueKind.Int ? HashCode.Combine(Kind, _int) : HashCode.Combine(Kind, StringValue);

    /// <summary>The integer in invariant digits, or the string as it stands.</summary>
    public override string ToString() =>
        Kind == StoreValueKind.Int ? _int.ToString(CultureInfo.InvariantCulture) : StringValue;

    /// <summary>Value equality.</summary>
    public static bool operator ==(StoreValue left, StoreValue right) => left.Equals(right);

    /// <summary>Value inequality.</summary>
    public static bool operator !=(StoreValue left, StoreValue right) => !left.Equals(right);
}

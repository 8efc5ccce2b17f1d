namespace CityWalk.Engine.Preferences;

internal readonly struct PreferenceValue : IEquatable<PreferenceValue>
{
    private PreferenceValue(PreferenceKind kind, string? text, int intValue, float floatValue, int length = 0, bool inFileOnly = false)
    {
        Kind = kind;
        Text = text;
        Int = intValue;
        Float = floatValue;
        Length = length;
        InFileOnly = inFileOnly;
    }

    public PreferenceKind Kind { get; }
    public string? Text { get; }
    public int Int { get; }
    public float Float { get; }

    /// <summary>A value left in the file: only its kind and size are known, the value is read when asked for.</summary>
    public bool InFileOnly { get; }

    /// <summary>Size in UTF-8 bytes of a string, loaded or not.</summary>
    public int Length { get; }

    public static PreferenceValue Of(string value) => new(PreferenceKind.String, value, 0, 0f, System.Text.Encoding.UTF8.GetByteCount(value));
    public static PreferenceValue InFile(PreferenceKind kind, int bytes) => new(kind, null, 0, 0f, bytes, inFileOnly: true);
    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, null, value, 0f);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, null, 0, value);

    // Floats compare by bits so that writing -0 over 0 (or one NaN over another) still reaches the file.
    public bool Equals(PreferenceValue other) =>
        Kind == other.Kind && Kind switch
        {
            PreferenceKind.String => string.Equals(Text, other.Text, StringComparison.Ordinal),
            PreferenceKind.Int => Int == other.Int,
            _ => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        };

    public override bool Equals(object? obj) => obj is PreferenceValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Text, Int, BitConverter.SingleToInt32Bits(Float));
}

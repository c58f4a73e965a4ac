namespace Velmora.Engine.Storage;

/// <summary>One saved value. Ints and floats share <see cref="Number"/> (a float keeps its bits).</summary>
internal readonly struct SavedSlot
{
    public readonly SavedValueKind Kind;
    public readonly int Number;
    public readonly string? Text;

    SavedSlot(SavedValueKind kind, int number, string? text)
    {
        Kind = kind;
        Number = number;
        Text = text;
    }

    public static SavedSlot OfInt(int value) => new(SavedValueKind.Int, value, null);

    public static SavedSlot OfFloat(float value) => new(SavedValueKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static SavedSlot OfFloatBits(int bits) => new(SavedValueKind.Float, bits, null);

    public static SavedSlot OfString(string value) => new(SavedValueKind.String, 0, value);

    public float Float => BitConverter.Int32BitsToSingle(Number);

    /// <summary>Same kind and same bits (so -0 differs from 0, and a NaN equals itself).</summary>
    public bool SameAs(SavedSlot other) =>
        Kind == other.Kind && Number == other.Number && string.Equals(Text, other.Text, StringComparison.Ordinal);
}

using System.Globalization;

namespace Velmora.Game.race;

/// <summary>
/// The plain label of a place in a race ("1ST", "2ND", "3RD", "4TH", "11TH", "21ST"...), by place index from 0,
/// for fields of any size: the end screens, the report and the signs over the cars all use it.
/// </summary>
public static class PlaceLabel
{
    /// <summary>The label of place index <paramref name="index"/> (0 = first); empty for a negative index.</summary>
    public static string Of(int index)
    {
        if (index < 0) return "";
        if (index < Common.Length) return Common[index];
        int n = index + 1;
        string suffix = (n % 100) is >= 11 and <= 13 ? "TH" : (n % 10) switch { 1 => "ST", 2 => "ND", 3 => "RD", _ => "TH" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>The place index a label stands for, or −1 when it is no place label.</summary>
    public static int IndexOf(string label)
    {
        if (label.Length < 3) return -1;
        if (!int.TryParse(label.AsSpan(0, label.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) return -1;
        return Of(n - 1) == label ? n - 1 : -1;
    }

    // The first places, made once.
    static readonly string[] Common = { "1ST", "2ND", "3RD", "4TH", "5TH", "6TH", "7TH", "8TH" };
}

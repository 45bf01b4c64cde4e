using System.Globalization;

namespace Fennrack.Game.Run;

/// <summary>
/// Decimal texts of whole numbers, so a label whose number changes in the middle of play allocates nothing: made all
/// at once for the small ones (speeds, bonus counts), kept once made for larger ones (coin totals) up to 65535.
/// </summary>
public static class NumberText
{
    private const int Made = 8192;
    private const int Kept = 65536;
    private static readonly string?[] Texts = Make();

    private static string?[] Make()
    {
        var texts = new string?[Kept];
        for (int i = 0; i < Made; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    public static string Of(int value) => (uint)value < Kept
        ? Texts[value] ??= value.ToString(CultureInfo.InvariantCulture)
        : value.ToString(CultureInfo.InvariantCulture);
}

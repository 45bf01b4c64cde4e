using System.Globalization;

namespace Fennrack.Game.Run;

/// <summary>
/// Decimal texts of whole numbers, made all at once for the small ones (speeds, bonus counts, most coin totals), so a
/// label whose number changes in the middle of play allocates nothing.
/// </summary>
public static class NumberText
{
    private const int Cached = 8192;
    private static readonly string[] Texts = Make();

    private static string[] Make()
    {
        var texts = new string[Cached];
        for (int i = 0; i < Cached; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    public static string Of(int value) => (uint)value < Cached ? Texts[value] : value.ToString(CultureInfo.InvariantCulture);
}

using System.Globalization;

namespace Fennrack.Game.Run;

/// <summary>Decimal texts of whole numbers, kept for the small ones so a label that changes every frame allocates nothing.</summary>
public static class NumberText
{
    private const int Cached = 8192;
    private static readonly string?[] Texts = new string?[Cached];

    public static string Of(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}

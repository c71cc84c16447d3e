using System.Globalization;

namespace Velbo.Kit;

public static class StrUtil
{
    /// <summary>
    /// Rewrites a number in exponent form ("1.5E-05") in plain positional form ("0.000015"); empty text and
    /// text without "E"/"e" come back unchanged. Read and written in the invariant culture, through
    /// <see cref="decimal"/> so small values are not printed with an exponent again. Text that is not a
    /// number throws <see cref="FormatException"/>, beyond about 7.9e28 <see cref="OverflowException"/>.
    /// </summary>
    public static string ChangeEToF(string pStr)
    {
        if (string.IsNullOrEmpty(pStr) || pStr.IndexOfAny(['E', 'e']) < 0) return pStr;
        var value = decimal.Parse(pStr, NumberStyles.Float, CultureInfo.InvariantCulture);
        return value.ToString(CultureInfo.InvariantCulture);
    }
}

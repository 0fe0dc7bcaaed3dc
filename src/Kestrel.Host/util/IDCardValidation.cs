/*
 * Validates resident ID strings by running ordered tests: length, digits, province prefix, birth
 * date and, for 18 characters, a weighted check character. Null or a wrong length gives false
 * without a log entry. The digit test must come first, because the province lookup and the
 * weighted sum rely on digits.
 */
using System.Globalization;

namespace Kestrel;

/// <summary>Checks of the 18- and 15-character resident ID numbers; each failed test logs why and gives false.</summary>
public static class IDCardValidation
{
    /// <summary>
    /// The x separators stop a two-digit prefix from matching across neighbouring codes.
    /// </summary>
    private const string Provinces = "11x22x35x44x53x12x23x36x45x54x13x31x37x46x61x14x32x41x50x62x15x33x42x51x63x21x34x43x52x64x65x71x81x82x91";
    private static readonly int[] Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    /// <summary>
    /// Indexed by the weighted sum modulo 11: a sum of 167 leaves 2, which selects 'x'.
    /// </summary>
    private const string CheckCodes = "10x98765432";

    public static bool CheckIDCard18(string id)
    {
        if (id == null || id.Length != 18)
            return false;
        // The lower bound rejects a leading zero; replacing x lets the last character be x or X.
        if (!IsNumber(id[..17], out long head) || head < 10_000_000_000_000_000L
            || !IsNumber(id.Replace('x', '0').Replace('X', '0'), out _))
            return Fail("身份证数字验证不通过");
        if (!ProvinceOk(id))
            return Fail("身份证省份验证不通过");
        if (!DateOk(id.Substring(6, 8), "yyyyMMdd"))
            return Fail("身份证生日验证不通过");
        int sum = 0;
        for (int i = 0; i < 17; i++)
            sum += Weights[i] * (id[i] - '0');
        if (CheckCodes[sum % 11] != char.ToLowerInvariant(id[17]))
            return Fail("身份证检验码验证不通过");
        return true;
    }

    public static bool CheckIDCard15(string id)
    {
        if (id == null || id.Length != 15)
            return false;
        if (!IsNumber(id, out long value) || value < 100_000_000_000_000L)
            return Fail("身份证数字验证不通过");
        if (!ProvinceOk(id))
            return Fail("身份证省份验证不通过");
        if (!DateOk(id.Substring(6, 6), "yyMMdd"))
            return Fail("身份证生日验证不通过");
        return true;
    }

    /// <summary>
    /// Accepts ASCII digits only; an empty string passes the loop but fails the parse.
    /// </summary>
    private static bool IsNumber(string s, out long value)
    {
        value = 0;
        foreach (char c in s)
            if (c < '0' || c > '9')
                return false;
        return long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private static bool ProvinceOk(string id) => Provinces.Contains(id[..2], StringComparison.Ordinal);

    private static bool DateOk(string digits, string format) =>
        DateTime.TryParseExact(digits, format, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    private static bool Fail(string message)
    {
        Util.Log(message);
        return false;
    }
}

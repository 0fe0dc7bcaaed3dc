using System.Globalization;
using System.Text;

namespace Kestrel;

public partial class Util
{
    private const string CnDigits = "零一二三四五六七八九";
    private const string CnUnits = "万千百十亿千百十万千百十元角分";

    /// <summary>
    /// The integer part of |num| in Chinese number words ("105" gives 一百零五, 0 gives 零整); 14 or more
    /// digits give "溢出". A zero at the 万 position is read the same for every length: its unit is written
    /// when a digit of that group stands before it (一亿零五十万), and left out when the group is empty.
    /// </summary>
    public static string CmycurD(double num)
    {
        if (double.IsNaN(num) || double.IsInfinity(num) || Math.Abs(num) >= 1e15)
            return "溢出";
        return CmycurD((decimal)Math.Floor(Math.Abs(num)));
    }

    /// <summary>The text parsed as a number and converted; a text that is not a number gives "".</summary>
    public static string CmycurD(string numstr)
    {
        try
        {
            return CmycurD(decimal.Parse(numstr, NumberStyles.Float, CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentNullException)
        {
            return "";
        }
    }

    private static string CmycurD(decimal num)
    {
        decimal a = Math.Floor(Math.Abs(num));
        string d = (a * 100).ToString("0", CultureInfo.InvariantCulture);
        if (d.Length >= 16)
            return "溢出";
        if (a == 0)
            return "零整";
        string units = CnUnits[^d.Length..];
        var sb = new StringBuilder();
        int zeros = 0;
        for (int i = 0; i < d.Length; i++)
        {
            int digit = d[i] - '0';
            int k = i - d.Length;
            string unit = units[i].ToString();
            bool key = k is -15 or -11 or -7 or -3;
            string number = "", unitPart = "";
            if (digit != 0)
            {
                number = (zeros > 0 ? "零" : "") + CnDigits[digit];
                unitPart = unit;
                zeros = 0;
            }
            else
            {
                if (key && zeros < 3)
                    unitPart = unit;
                zeros++;
            }
            if (k is -11 or -3)
                unitPart = unit;
            sb.Append(number).Append(unitPart);
        }
        return sb.Replace("元", "").ToString();
    }
}

namespace Kestrel;

public partial class Util
{
    /// <summary>18-character numbers take the full check, 15-character ones the short one; other lengths fail.</summary>
    public static bool CheckIDCard(string idNumber)
    {
        if (idNumber == null)
            return false;
        return idNumber.Length switch
        {
            18 => IDCardValidation.CheckIDCard18(idNumber),
            15 => IDCardValidation.CheckIDCard15(idNumber),
            _ => false,
        };
    }
}

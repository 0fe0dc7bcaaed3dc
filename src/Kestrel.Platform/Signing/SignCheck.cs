namespace Kestrel.Platform.Signing;

/// <summary>The outcome of checking a signed request: 400 for a malformed one, 403 for a refused one.</summary>
public sealed record SignCheck(int Status, string Reason)
{
    public static readonly SignCheck Ok = new(200, "");

    public bool Passed => Status == 200;

    public static SignCheck Malformed(string reason) => new(400, reason);

    public static SignCheck Refused(string reason) => new(403, reason);
}

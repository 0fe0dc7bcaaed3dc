namespace Kestrel.Platform.Settings;

/// <summary>The browser login page.</summary>
public sealed class LoginPageSettings
{
    /// <summary>The page submits itself once loaded: the player's press, in a browser nobody sees.</summary>
    public bool AutoSubmit { get; set; }
}

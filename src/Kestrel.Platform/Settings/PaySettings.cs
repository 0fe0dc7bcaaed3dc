namespace Kestrel.Platform.Settings;

/// <summary>How "CreatePayOrder" answers.</summary>
public sealed class PaySettings
{
    /// <summary>"false" refuses the order; the client then shows <see cref="Msg"/>.</summary>
    public string Valid { get; set; } = "true";
    public string Msg { get; set; } = "";
    public string PartnerId { get; set; } = "1900000109";

    /// <summary>When set, served verbatim.</summary>
    public string? RawAnswer { get; set; }
}

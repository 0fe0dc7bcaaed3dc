namespace Kestrel;

/// <summary>The text label the trumpet marquee writes its line into.</summary>
public interface IMarqueeLabel
{
    string Text { get; set; }
}

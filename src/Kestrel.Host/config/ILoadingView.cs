namespace Kestrel;

/// <summary>
/// What draws the loading screen. <see cref="LoadingManager"/> keeps the state and calls this when it
/// changes; a scene without a view (headless tests) works the same.
/// </summary>
public interface ILoadingView
{
    void SetLoadingVisible(bool visible);

    /// <summary>The bar (0..1), the percentage text and the files text.</summary>
    void SetProgress(float value, string percent, string files);

    void SetExtractText(string text);

    /// <summary>The short message strip; null hides it.</summary>
    void SetMessage(string? text);

    /// <summary>The tips strip with its text; null hides it.</summary>
    void SetTips(string? text);

    /// <summary>The system box with its text; null hides it.</summary>
    void SetSystemBox(string? text);
}

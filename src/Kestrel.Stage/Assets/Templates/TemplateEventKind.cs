namespace Kestrel.Stage;

/// <summary>The control events a template can bind to a method.</summary>
public enum TemplateEventKind
{
    /// <summary>An input box's text, a toggle's state or a progress bar's (slider's) value changed.</summary>
    Change,
    /// <summary>An input box was submitted.</summary>
    Submit,
    /// <summary>The control's object was clicked.</summary>
    Click,
    /// <summary>The pointer went down on the control's object (a drag can start there).</summary>
    Press,
    /// <summary>The pointer that went down on the control's object came up, wherever it is now.</summary>
    Release,
}

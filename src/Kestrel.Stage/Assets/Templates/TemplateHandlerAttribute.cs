namespace Kestrel.Stage;

/// <summary>
/// Lets a template bind a control's event to this public method of a template component (see
/// <see cref="TemplateEventBinding"/>). Only marked methods can be bound, so a template file cannot call whatever
/// public method a component happens to have. The method takes nothing, or the event's value.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class TemplateHandlerAttribute : Attribute
{
}

namespace Kestrel;

/// <summary>A table template that lacks a node, a component or an animation the table needs; the message names it.</summary>
public sealed class TableTemplateException(string message) : Exception(message);

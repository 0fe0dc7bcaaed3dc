namespace Kestrel.Pack.Packing;

/// <summary>Content the packer refuses; the message names the file and the cause.</summary>
public sealed class PackException(string message) : Exception(message);

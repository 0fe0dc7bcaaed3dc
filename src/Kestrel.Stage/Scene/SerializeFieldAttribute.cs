namespace Kestrel.Stage;

/// <summary>Marks a non-public field to be copied by <see cref="StageHost.Instantiate"/> (public fields are copied unless [NonSerialized]).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

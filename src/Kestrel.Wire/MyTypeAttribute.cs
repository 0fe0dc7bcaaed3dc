namespace Kestrel;

/// <summary>Element count of a fixed-size array field, so <see cref="DataParse.BytesToStruct"/> knows how much to read.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MyTypeAttribute(int pet) : Attribute
{
    public int Pet { get; } = pet;
}

namespace Tilewright.Engine;

/// <summary>
/// Marks a field that content files may set, and says what it means for the designer who tunes it.
/// Public fields are settable without it; private fields need it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TunableAttribute : Attribute
{
    public TunableAttribute(string description = "") => Description = description;

    public string Description { get; }
}

/// <summary>A public field that content must not set and that instantiation does not copy (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeAttribute : Attribute
{
}

namespace Kestrova.Engine.Storage;

/// <summary>What a preference holds.</summary>
public enum PreferenceKind
{
    Text,
    Integer,
    Float,
}

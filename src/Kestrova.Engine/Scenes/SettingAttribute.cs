namespace Kestrova.Engine.Scenes;

/// <summary>
/// Marks a non-public field as a setting: content may set it and clones copy it, like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute;

/// <summary>Keeps a public field out of content and out of clones (run-time state that must stay public).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSettingAttribute : Attribute;

/// <summary>
/// A setting whose value is a secret (a password, a salt): content errors about it name the field and what was
/// expected, never the value written.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SecretAttribute : Attribute;

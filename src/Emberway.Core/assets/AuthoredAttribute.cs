namespace Emberway.Core.Assets;

/// <summary>
/// Lets content set a property or a private field, and makes a clone copy it.
/// Public fields that are not read-only are authored without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute;

/// <summary>Keeps a public field out of content, clones and JSON: it only holds run-time state.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TransientAttribute : Attribute;

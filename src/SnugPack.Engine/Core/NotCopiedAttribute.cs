namespace SnugPack.Engine;

/// <summary>Runtime state of a component: <see cref="Runtime.Instantiate"/> leaves this field at its fresh value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;

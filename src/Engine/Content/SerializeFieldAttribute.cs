namespace Engine;

/// <summary>Marks a non-public field that templates and scenes may set.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute { }

namespace Engine.Tests.Other;

/// <summary>Shares its short name with a fixture in another namespace.</summary>
public sealed class Dup : MonoBehaviour { }

using Engine.Runtime;

namespace Engine.Tests.SceneData.Twins;

/// <summary>A twin with the same class name as <see cref="SceneData.Slot"/>, so short names become ambiguous.</summary>
public sealed class Slot : Component { }

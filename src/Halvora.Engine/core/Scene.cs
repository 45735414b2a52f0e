namespace Halvora.Engine;

/// <summary>A scene description: builds its objects, attaches components and fills their fields.</summary>
public sealed class SceneDefinition(string name, Action<App, GameObject> build)
{
    public string Name { get; } = name;
    public Action<App, GameObject> Build { get; } = build;
}

using Quorvel.Engine.Scenes;

namespace Quorvel.Game.Core;

/// <summary>Keeps its object alive across scene changes.</summary>
public sealed class NoDestroyComponent : Component
{
    protected override void OnCreate() => SceneObject.MarkSurviveSceneChange(SceneObject);
}

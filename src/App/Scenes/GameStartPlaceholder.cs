using QZ.Engine.Scene;

namespace QZ.App.Scenes;

/// Stands on the start-up object until the client's real start-up component takes its place.
public sealed class GameStartPlaceholder : Component
{
    protected override void Awake() => Owner.SurvivesSceneChange = true;

    protected override void Start() => World?.Log.Info("start-up object ready");
}

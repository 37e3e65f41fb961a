using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>The faces of the people who talk in more than one stage, drawn once for all of them.</summary>
public sealed class StageCast : Behaviour
{
    [SceneField] public Sprite heroFace = null!;
    [SceneField] public Sprite queenFace = null!;
    [SceneField] public Sprite goldenSlimeFace = null!;
}

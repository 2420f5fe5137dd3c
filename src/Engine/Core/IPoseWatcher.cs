namespace Engine;

/// <summary>
/// Told when the world pose of a transform it watches changes: the first change after the pose was
/// last worked out, a parent's change included. The physics watches the transforms of its static
/// colliders, so that a step visits only the ones that moved.
/// </summary>
internal interface IPoseWatcher
{
    void PoseChanged(Transform transform);
}

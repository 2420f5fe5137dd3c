namespace Engine;

/// <summary>
/// The scene loads between frames, as the frame sees them: told where each frame starts (its
/// components started) and ends (where a pending scene is activated). The scene manager is one,
/// made on first use; a world that never loads a scene has none.
/// </summary>
internal interface ISceneLoads
{
    void FrameStarted();

    void EndOfFrame();
}

using Engine;

namespace Game.App;

/// <summary>
/// Scene changes, at once or asynchronously with progress. An asynchronous change holds the loaded
/// scene at progress 0.9 until <see cref="AllowNextSceneActive"/> is true; the flag is re-read every
/// frame, so it can be set at any time.
/// </summary>
public sealed class SceneLoadMgr : Component
{
    public static SceneLoadMgr? Instance => GameContext.Find<SceneLoadMgr>();

    /// <summary>Progress of the last asynchronous change, 0 to 1.</summary>
    public float progressValue { get; private set; }

    /// <summary>While false, a loaded scene waits before it becomes active.</summary>
    public bool AllowNextSceneActive { get; set; }

    /// <summary>Name of the active scene.</summary>
    public static string CurrentScene => GameRoot.World.Scenes.ActiveName;

    protected override void OnCreate() => GameContext.Of(World).Register(this);

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    public void ChangeScene(string nextScene, Action? completedAct, bool byAsync, bool allowActive)
    {
        if (!byAsync)
        {
            World.Scenes.Load(nextScene);
            completedAct?.Invoke();
            return;
        }
        progressValue = 0;
        AllowNextSceneActive = allowActive;
        StartRoutine(Load(nextScene, completedAct));
    }

    private IEnumerator<object?> Load(string nextScene, Action? completedAct)
    {
        var op = World.Scenes.LoadAsync(nextScene);
        op.AllowSceneActivation = false;
        // This object usually goes with the old scene at activation, so the completion is tied to
        // the operation rather than to this routine.
        op.Completed += done =>
        {
            if (!done.Superseded) completedAct?.Invoke();
        };
        while (!op.IsDone)
        {
            progressValue = op.Progress;
            if (op.Progress >= 0.9f) op.AllowSceneActivation = AllowNextSceneActive;
            yield return null;
        }
        progressValue = op.Progress;
    }
}

using Engine;

namespace Game.App;

/// <summary>
/// Scene changes with progress. Lives in the start scene; the object registers itself as the single
/// instance when it is created.
/// </summary>
public sealed class SceneLoadMgr : Component
{
    public static SceneLoadMgr? Instance { get; private set; }

    /// <summary>Progress of the last asynchronous change, 0 to 1; written only by the loader.</summary>
    public float progressValue { get; private set; }

    /// <summary>While false, a loaded scene waits before it becomes active; true lets it activate on the next frame.</summary>
    public bool AllowNextSceneActive { get; set; }

    public string CurrentScene => World.Scenes.ActiveName;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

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
        StartRoutine(LoadAsync(nextScene, completedAct));
    }

    private IEnumerator<object?> LoadAsync(string nextScene, Action? completedAct)
    {
        var op = World.Scenes.LoadAsync(nextScene);
        op.AllowSceneActivation = false;
        while (true)
        {
            if (op.IsDone)
            {
                completedAct?.Invoke();
                yield break;
            }
            progressValue = op.Progress;
            // Re-applied every frame so a later change of AllowNextSceneActive takes effect.
            if (op.Progress >= 0.9f) op.AllowSceneActivation = AllowNextSceneActive;
            yield return null;
        }
    }
}

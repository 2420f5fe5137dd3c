using Game.App;

namespace Game.Core.Run;

/// <summary>
/// What the run needs from the game around it, per world, bound by the composition root when the
/// main scene is made: whether a person's start tap is held back (the first-play guide is open).
/// Everything the run tells others goes out as <see cref="RunEvents"/>.
/// </summary>
public sealed class RunLinks
{
    private Func<bool>? _startHeld;

    public static RunLinks Instance => GameRoot.Singleton<RunLinks>();

    /// <summary>True while a panel over the play field holds a person's start tap back; reading it unbound is an error.</summary>
    public Func<bool> StartHeld
    {
        get => _startHeld ?? throw new InvalidOperationException("RunLinks.StartHeld is not bound (the composition root binds it with the main scene)");
        set => _startHeld = value;
    }

    /// <summary>Set by the scripted player: the main scene then leaves the first level set-up to the script.</summary>
    public bool DeferFirstLevel { get; set; }
}

using Engine;
using Game.App;
using Services.Platform;

namespace Game.UI.Screens;

/// <summary>Error codes of a review request or launch; 0 is success.</summary>
public enum ReviewError
{
    None = 0,
    /// <summary>The review service is switched off by the setting "review.service".</summary>
    ServiceUnavailable = 1,
    /// <summary>The store page could not be opened (no browser could be started, or a bad address).</summary>
    NoBrowser = 2,
}

/// <summary>One step of the review flow, finished on a later frame.</summary>
public sealed class ReviewOperation : IAsyncOperation
{
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
    public ReviewError Error { get; internal set; }
}

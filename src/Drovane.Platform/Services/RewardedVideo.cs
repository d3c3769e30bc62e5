namespace Drovane.Platform.Services;

/// <summary>Where a rewarded video was shown and what its network says it is worth.</summary>
public readonly record struct RewardPlacement(string Name, string RewardName, int RewardAmount);

/// <summary>Why a rewarded video could not be shown: a provider's code and a description.</summary>
public readonly record struct RewardError(int Code, string Description);

/// <summary>
/// Rewarded videos the player asks for. Every event is raised on the main thread, from
/// <see cref="Show"/> or from the provider's own frame work, in this order for one video:
/// <see cref="AvailabilityChanged"/>(false), <see cref="Opened"/>, <see cref="Started"/>, and, when it
/// was watched to its end, <see cref="Ended"/> and <see cref="Rewarded"/>; then <see cref="Closed"/>
/// and <see cref="AvailabilityChanged"/>(true). A video that cannot be shown raises only
/// <see cref="ShowFailed"/>.
/// </summary>
public interface IRewardedVideo
{
    /// <summary>Whether a video could be shown now; the value changes are raised as <see cref="AvailabilityChanged"/>.</summary>
    event Action<bool>? AvailabilityChanged;

    /// <summary>The video took the screen.</summary>
    event Action? Opened;

    /// <summary>The video began to play.</summary>
    event Action? Started;

    /// <summary>The video played to its end.</summary>
    event Action? Ended;

    /// <summary>The video earned its reward (only after <see cref="Ended"/>).</summary>
    event Action<RewardPlacement>? Rewarded;

    /// <summary>The video left the screen, watched or not.</summary>
    event Action? Closed;

    /// <summary>A video was asked for and could not be shown.</summary>
    event Action<RewardError>? ShowFailed;

    /// <summary>The player clicked the video's own link.</summary>
    event Action<RewardPlacement>? Clicked;

    /// <summary>True when <see cref="Show"/> would show a video.</summary>
    bool IsAvailable { get; }

    /// <summary>True from <see cref="Opened"/> until <see cref="Closed"/>.</summary>
    bool IsShowing { get; }

    /// <summary>
    /// The identifier this provider knows the player's device by, or an empty text when it has
    /// none. It is for the provider only: never write it to a log.
    /// </summary>
    string AdvertiserId { get; }

    /// <summary>Rewards are decided by the game when the reward event comes, not by a server of the provider.</summary>
    bool ClientSideCallbacks { get; set; }

    /// <summary>Checks the provider's set-up; returns a line for the log (which names no identifier).</summary>
    string ValidateIntegration();

    /// <summary>The user the provider should credit; kept by the provider, never logged.</summary>
    void SetUserId(string userId);

    /// <summary>Starts the provider with the game's application key; availability is raised afterwards.</summary>
    void Init(string appKey);

    /// <summary>Shows a video when one is available; otherwise raises <see cref="ShowFailed"/>.</summary>
    void Show();

    /// <summary>The application was paused (true) or resumed (false).</summary>
    void OnApplicationPause(bool paused);
}

/// <summary>A provider whose events a test raises by hand, in any order and as often as it likes.</summary>
public sealed class ScriptedRewardedVideo : IRewardedVideo
{
    /// <inheritdoc />
    public event Action<bool>? AvailabilityChanged;

    /// <inheritdoc />
    public event Action? Opened;

    /// <inheritdoc />
    public event Action? Started;

    /// <inheritdoc />
    public event Action? Ended;

    /// <inheritdoc />
    public event Action<RewardPlacement>? Rewarded;

    /// <inheritdoc />
    public event Action? Closed;

    /// <inheritdoc />
    public event Action<RewardError>? ShowFailed;

    /// <inheritdoc />
    public event Action<RewardPlacement>? Clicked;

    /// <inheritdoc />
    public bool IsAvailable { get; set; } = true;

    /// <inheritdoc />
    public bool IsShowing { get; private set; }

    /// <inheritdoc />
    public string AdvertiserId { get; set; } = string.Empty;

    /// <inheritdoc />
    public bool ClientSideCallbacks { get; set; }

    /// <summary>Times <see cref="Show"/> was called.</summary>
    public int Shows { get; private set; }

    /// <summary>The key given to <see cref="Init"/>, or null.</summary>
    public string? AppKey { get; private set; }

    /// <summary>The user id given to <see cref="SetUserId"/>, or null.</summary>
    public string? UserId { get; private set; }

    /// <summary>The last pause state passed on.</summary>
    public bool ApplicationPaused { get; private set; }

    /// <inheritdoc />
    public string ValidateIntegration() => "scripted rewarded video: nothing to check";

    /// <inheritdoc />
    public void SetUserId(string userId) => UserId = userId;

    /// <inheritdoc />
    public void Init(string appKey) => AppKey = appKey;

    /// <summary>Counts the call; when not <see cref="IsAvailable"/> raises <see cref="ShowFailed"/>, else the test raises what follows.</summary>
    public void Show()
    {
        Shows++;
        if (!IsAvailable)
        {
            RaiseShowFailed(new RewardError(509, "no video"));
        }
    }

    /// <inheritdoc />
    public void OnApplicationPause(bool paused) => ApplicationPaused = paused;

    /// <summary>Raises <see cref="AvailabilityChanged"/>.</summary>
    public void RaiseAvailability(bool available)
    {
        IsAvailable = available;
        AvailabilityChanged?.Invoke(available);
    }

    /// <summary>Raises <see cref="Opened"/>.</summary>
    public void RaiseOpened()
    {
        IsShowing = true;
        Opened?.Invoke();
    }

    /// <summary>Raises <see cref="Started"/>.</summary>
    public void RaiseStarted() => Started?.Invoke();

    /// <summary>Raises <see cref="Ended"/>.</summary>
    public void RaiseEnded() => Ended?.Invoke();

    /// <summary>Raises <see cref="Rewarded"/>.</summary>
    public void RaiseRewarded(RewardPlacement placement) => Rewarded?.Invoke(placement);

    /// <summary>Raises <see cref="Closed"/>.</summary>
    public void RaiseClosed()
    {
        IsShowing = false;
        Closed?.Invoke();
    }

    /// <summary>Raises <see cref="ShowFailed"/>.</summary>
    public void RaiseShowFailed(RewardError error) => ShowFailed?.Invoke(error);

    /// <summary>Raises <see cref="Clicked"/>.</summary>
    public void RaiseClicked(RewardPlacement placement) => Clicked?.Invoke(placement);
}

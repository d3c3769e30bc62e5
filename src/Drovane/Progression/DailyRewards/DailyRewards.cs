using System.Collections;
using Drovane.Platform;

namespace Drovane.Progression.DailyRewards;

/// <summary>
/// The weekday reward of this game: checks the date once per launch, keeps the clock running and
/// hands today's offer to the menu's daily reward panel as soon as the menu can show it.
/// </summary>
public sealed class DailyRewards : DailyRewardsCore<DailyRewards>
{
    public TimeSpan oneDay = TimeSpan.FromHours(24);

    /// <summary>The weekday (1 … 5) whose offer waits for the menu, or 0.</summary>
    public int pendingDay;

    /// <summary>The weekday (1 … 5) whose reward was granted in this launch, or 0.</summary>
    public int grantedDay;

    /// <summary>The weekday (1 … 5) whose reward was paid in this launch, 0 if none (the session report).</summary>
    public static int GrantedThisSession(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.FindObjectOfType<DailyRewards>(includeInactive: true)?.grantedDay ?? 0;
    }

    protected override void Start() => StartRoutine(nameof(InitializeTimer));

    protected override void OnEnable() => onInitialize += DailyRewards_OnInitialize;

    protected override void OnDisable() => onInitialize -= DailyRewards_OnInitialize;

    protected override void Update()
    {
        if (!isInitialized)
        {
            return;
        }

        now = now.AddSeconds(Runtime.Clock.UnscaledDeltaTime);
        currentTime = now.TimeOfDay;
        eventTime = oneDay - currentTime;
    }

    public IEnumerator InitializeTimer()
    {
        yield return InitializeDate();
        RaiseInitialize(isErrorConnect, isErrorConnect ? errorMessage ?? string.Empty : string.Empty);
    }

    public void DailyRewards_OnInitialize(bool error, string errorMessage)
    {
    }

    /// <summary>Keeps the offer until a menu with its daily reward panel is up, then shows it there.</summary>
    protected override void Offer(int day)
    {
        pendingDay = day;
        StopRoutine(nameof(OfferWhenMenuReady));
        StartRoutine(nameof(OfferWhenMenuReady));
    }

    public IEnumerator OfferWhenMenuReady()
    {
        while (pendingDay != 0)
        {
            var panel = DailyBonusPanel.Instance;
            if (panel is not null && panel.CanOffer)
            {
                int day = pendingDay;
                pendingDay = 0;
                panel.Show(day);
                yield break;
            }

            yield return null;
        }
    }
}

/*
 * Turns the break provider's events into changes on the one current request, _request. A paid
 * break must go through opened, ended and rewarded in that order: opening freezes the clock and
 * the sound, ending sets a mark, and the reward pays through Grant. Events that arrive out of
 * order are logged but pay nothing.
 */
using Drovane.Content.Pictures;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Audio;
using Drovane.Platform.Rendering;
using Drovane.Platform.Services;
using Drovane.Progression;
using Drovane.Save;

namespace Drovane.FrontEnd.Ads;

// The break provider's eight events: what each one does to the request that is on.
public sealed partial class GoogleMobileAdsDemoScript
{
    public void RewardedVideoAvailabilityChangedEvent(bool canShowAd) =>
        Log.Info("Sponsor breaks: availability " + (canShowAd ? "true" : "false"));

    public void RewardedVideoAdOpenedEvent()
    {
        Log.Info("Sponsor breaks: opened");
        if (_request is not { Opened: false } request)
        {
            // A break nobody asked for (or a second "opened") freezes nothing and pays nothing.
            return;
        }

        request.Opened = true;
        var audio = AudioSystem.Of(Runtime);
        // The old time scale and pause state are read before being overwritten. The Opened check
        // above keeps a repeated event from storing the frozen values as the ones to restore.
        _scaleBefore = Runtime.Clock.TimeScale;
        _audioBefore = audio.Paused;
        Runtime.Clock.TimeScale = FrozenScale;
        audio.Paused = true;
        _frozen = true;
    }

    public void RewardedVideoAdStartedEvent() => Log.Info("Sponsor breaks: started");

    public void RewardedVideoAdEndedEvent()
    {
        Log.Info("Sponsor breaks: ended");
        // An end without an opening is not marked, so it cannot lead to a payment.
        if (_request is { Opened: true } request)
        {
            request.Ended = true;
        }
    }

    public void RewardedVideoAdRewardedEvent(RewardPlacement placement)
    {
        Log.Info($"Sponsor breaks: rewarded {placement.RewardAmount} {placement.RewardName}");
        // A reward that arrives before the end, or after the request was paid, stops here. The
        // placement's amount is only logged; the coins paid depend on the request's kind.
        if (_request is not { Opened: true, Ended: true, IsPaid: false } request)
        {
            Log.Info("Sponsor breaks: no break of ours is waiting for a reward; nothing paid.");
            return;
        }

        // Marked first: a reward event raised again from inside the save cannot pay twice.
        request.IsPaid = true;
        rewardInt = 0;
        if (!Grant(request.Kind, request.ForUpdate))
        {
            // Unmarked after a failed payment, so another reward event for this request can try
            // again.
            request.IsPaid = false;
            return;
        }

        request.Paid?.Invoke();
    }

    public void RewardedVideoAdClosedEvent()
    {
        Log.Info("Sponsor breaks: closed");
        Forget();
    }

    public void RewardedVideoAdShowFailedEvent(RewardError error)
    {
        Log.Info($"Sponsor breaks: show failed {error.Code} {error.Description}");
        // A failure reported after the break has opened leaves the request in place.
        if (_request is { Opened: false })
        {
            Forget();
        }
    }

    public void RewardedVideoAdClickedEvent(RewardPlacement placement) =>
        Log.Info($"Sponsor breaks: clicked {placement.RewardAmount} {placement.RewardName}");

    // Pays a kind of reward; false when nothing was paid (no kind, or the save refused it).
    private bool Grant(int kind, int forUpdate)
    {
        // An unknown kind gives 0 coins, which counts as nothing paid.
        int coins = kind switch
        {
            CarShopReward => CarShopCoins,
            GameOverReward => GameOverCoins,
            _ => 0,
        };
        if (coins == 0 || UpdateSQLData.Instance is not { } cache)
        {
            return false;
        }

        // The new balance and its write run inside one SaveTogether call, and its result decides
        // whether the reward counts as paid.
        bool saved = cache.SaveTogether(
            () =>
            {
                cache.T_Coin = UpdateSQLData.AddClamped(cache.T_Coin, coins);
                cache.UpdateGeneralInfoSplash();
            },
            $"the {coins} coins of a sponsor break");
        if (!saved)
        {
            Log.Warning($"Sponsor breaks: the {coins} coins could not be saved; none were paid.");
            return false;
        }

        // Reached only after a successful save, so refused payments never enter this total.
        CoinsPaid += coins;
        // Refreshes the coins on show only for a car shop reward with forUpdate at 1 and that
        // panel present; otherwise the coins are still paid.
        if (kind == CarShopReward && forUpdate == 1 && Menu.UIManagerSplash.Instance?.selectCarPanel is Progression.Cars.SelectCarPanel panel)
        {
            panel.ShowCoins(cache);
        }

        rewardIntForUpdate = 0;
        return true;
    }
}

using System.Collections;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.UI;
using Drovane.Save;

namespace Drovane.Progression.Missions;

// The mission on screen: the start and completion banners, and the HUD's progress line.
public sealed partial class MissionManager
{
    public AnimationPlayer? challengeStartAnimation;
    public RawImage? challengeStartRawImage;
    public Text? challengeStartText;
    public AnimationPlayer? challengeEndAnimation;
    public RawImage? challengeEndRawImage;

    /// <summary>Shows what the current mission asks and how far it has come ("12 / 20"); optional.</summary>
    public Text? progressText;

    /// <summary>Shows the current mission's message; optional.</summary>
    public Text? progressMessage;

    /// <summary>Shows the current mission's picture next to its progress; optional.</summary>
    public RawImage? progressIcon;

    private static readonly WaitForSeconds FiveSeconds = new(5f);

    /// <summary>
    /// Seconds a banner stays out: long enough to read its two lines, short enough not to sit over
    /// the run. Counted in real time, so a run held by the first run's steps does not keep it out.
    /// </summary>
    public const float BannerSeconds = 3f;

    private static readonly WaitForSecondsRealtime BannerTime = new(BannerSeconds);
    private int _shownCount = int.MinValue;
    private int _shownTarget = int.MinValue;

    /// <summary>Shows the start banner once the completion banner of the mission before has gone.</summary>
    public IEnumerator startChallange()
    {
        var end = challengeEndAnimation;
        if (end is not null && (end.IsPlaying(InClip) || end.IsPlaying(OutClip)))
        {
            yield return FiveSeconds;
        }

        if (end is not null)
        {
            yield return new WaitWhile(() => end.IsPlaying(OutClip));
        }

        previousIndex = (UpdateSQLData.Instance?.missionPowerId ?? 1) - 1;
        if (challengeStartAnimation is { } start && start.HasClip(InClip))
        {
            start.Play(InClip);
            StartRoutine(nameof(ReturnStartChallenge));
        }
    }

    /// <summary>Takes the start banner away after <see cref="BannerSeconds"/>.</summary>
    public IEnumerator ReturnStartChallenge()
    {
        yield return BannerTime;
        PlayBackwards(challengeStartAnimation);
    }

    /// <summary>Takes the completion banner away after <see cref="BannerSeconds"/>.</summary>
    public IEnumerator ReturnChallenge()
    {
        yield return BannerTime;
        PlayBackwards(challengeEndAnimation);
    }

    private static void PlayBackwards(AnimationPlayer? banner)
    {
        if (banner is null || !banner.HasClip(OutClip))
        {
            return;
        }

        var state = banner[OutClip];
        state.Speed = -1f;
        state.Time = state.Length;
        banner.Play(OutClip);
    }

    /// <summary>Keeps the HUD's line for the current mission up to date; rebuilds the text only when a number changes.</summary>
    private void ShowProgress()
    {
        if (progressText is null)
        {
            return;
        }

        var cache = UpdateSQLData.Instance;
        bool running = isOneTimeCall && cache is not null;
        int count = running ? Math.Max(missionCount, tempCount) : -1;
        int target = running ? targetCount : -1;
        if (count == _shownCount && target == _shownTarget)
        {
            return;
        }

        _shownCount = count;
        _shownTarget = target;
        if (!running)
        {
            bool finished = cache is { missionIscomplete: 2 } && cache.missionID >= CurrentMission.LastRow;
            progressText.Content = finished ? "All missions done" : string.Empty;
            if (progressMessage is not null)
            {
                progressMessage.Content = string.Empty;
            }

            if (progressIcon is not null)
            {
                progressIcon.Texture = null;
            }

            return;
        }

        progressText.Content = _numbers.Progress(Math.Min(count, target), target);
        if (progressMessage is not null)
        {
            progressMessage.Content = cache!.missionMsg ?? string.Empty;
        }

        if (progressIcon is not null)
        {
            progressIcon.Texture = Picture(cache!.missionPowerId - 1);
        }
    }
}

using System.Collections;
using System.Globalization;
using Drovane.Config;
using Drovane.Platform;
using Drovane.Platform.Storage;
using Drovane.Save;

namespace Drovane.Progression.DailyRewards;

/// <summary>
/// The weekday reward's persistent base: establishes today's date (from the world-clock service
/// when one is configured, else the device's calendar), then decides whether today's reward is
/// offered. <typeparamref name="T"/> is the concrete component; one instance lives per launch.
/// </summary>
public abstract class DailyRewardsCore<T> : Behaviour
    where T : DailyRewardsCore<T>, new()
{
    /// <summary>Longest a world-clock answer may be, in bytes.</summary>
    public const int MaxAnswerBytes = 64 * 1024;


    // One per runtime, held in the runtime's slot for T.
    private static T? _instance
    {
        get => Runtime.Current?.Get<T>();
        set => Runtime.SetOnCurrent(value);
    }

    public bool isSingleton = true;
    public string? worldClockUrl;
    public string worldClockFMT = "yyyy-MM-dd'T'HH:mmzzz";
    public bool useWorldClockApi = true;
    public WorldClock? worldClock;
    public string? errorMessage;
    public bool isErrorConnect;
    public DateTime now;
    public TimeSpan currentTime;
    public TimeSpan eventTime;
    public int maxRetries = 3;
    public int connectrionRetries;

    /// <summary>Time limit of one world-clock request: four requests give up within about 12 s.</summary>
    public TimeSpan requestTimeout = TimeSpan.FromSeconds(3);
    public bool isInitialized;
    public string? toDay;

    /// <summary>
    /// Raised once when the date is known: (true, the error) when the service failed for good.
    /// A handler is added to the current runtime's and hears only that runtime's reward.
    /// </summary>
    public static event InitializeHandler? onInitialize
    {
        add => Runtime.RequireCurrent().GetOrCreate(static _ => new InitializeHandlers()).Handlers += value;
        remove
        {
            if (Runtime.Current?.Get<InitializeHandlers>() is { } handlers)
            {
                handlers.Handlers -= value;
            }
        }
    }

    public delegate void InitializeHandler(bool error, string errorMessage);

    /// <summary>The live instance; made on a hidden object of its own when there is none.</summary>
    public static T instance
    {
        get
        {
            if (_instance is { } live && live.IsAlive)
            {
                return live;
            }

            var runtime = Runtime.RequireCurrent();
            _instance = runtime.FindObjectOfType<T>(includeInactive: true);
            if (_instance is null)
            {
                var obj = new SceneObject(runtime, typeof(T).Name);
                _instance = obj.AddComponent<T>();
            }

            return _instance;
        }
    }

    /// <summary>True for the one instance of this launch, until it is destroyed.</summary>
    protected bool IsAlive => !IsDestroyed && !SceneObject.IsDestroyed;

    /// <summary>The reward the weekday of <see cref="now"/> earns: 1 (Monday) to 5 (Friday), 0 at the weekend.</summary>
    public int TodayNumber => now.DayOfWeek is >= DayOfWeek.Monday and <= DayOfWeek.Friday ? (int)now.DayOfWeek : 0;

    /// <summary>The whole date of <see cref="now"/> as yyyymmdd, as the reward's day is stored.</summary>
    public int TodayDate => (now.Year * 10000) + (now.Month * 100) + now.Day;

    protected override void Awake()
    {
        if (isSingleton)
        {
            Runtime.KeepAcrossLoads(SceneObject);
        }

        if (_instance is { } live && live != this && live.IsAlive)
        {
            Runtime.Destroy(SceneObject);
            return;
        }

        _instance = (T)this;
        var url = GameSettings.Of(Runtime).WorldClockUrl;
        worldClockUrl = url?.ToString();
        if (url is null)
        {
            useWorldClockApi = false;
            Log.Info($"No world-clock address is set (--world-clock URL or {GameSettings.WorldClockVariable}): the device clock decides the day of the daily reward.");
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>Raises <see cref="onInitialize"/> to the handlers of this reward's runtime.</summary>
    protected void RaiseInitialize(bool error, string message) => Runtime.Get<InitializeHandlers>()?.Handlers?.Invoke(error, message);

    /// <summary>Establishes <see cref="now"/>: from the service with up to <see cref="maxRetries"/> retries, then from the device.</summary>
    public IEnumerator InitializeDate()
    {
        if (!useWorldClockApi || string.IsNullOrEmpty(worldClockUrl))
        {
            now = Runtime.Calendar.Now;
            currentTime = now.TimeOfDay;
            isInitialized = true;
            GetdailyBonus();
            yield break;
        }

        var request = Runtime.Web.Get(worldClockUrl, requestTimeout, MaxAnswerBytes);
        yield return request;

        string? failure = request.Error;
        if (failure is null)
        {
            var answer = WorldClock.Parse(request.Text ?? string.Empty, out failure);
            if (answer is not null)
            {
                if (DateTimeOffset.TryParseExact(answer.currentDateTime, worldClockFMT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var moment))
                {
                    worldClock = answer;

                    // The service gives minutes only; the device's seconds fill them in.
                    now = Runtime.Calendar.ToLocal(moment).AddSeconds(Runtime.Calendar.Now.Second);
                    currentTime = now.TimeOfDay;
                    isInitialized = true;
                    GetdailyBonus();
                    yield break;
                }

                failure = $"currentDateTime '{answer.currentDateTime}' is not in the form {worldClockFMT}";
            }
        }

        if (connectrionRetries < maxRetries)
        {
            connectrionRetries++;
            Log.Error("Error Loading World Clock. Retrying connection " + connectrionRetries.ToString(CultureInfo.InvariantCulture) + " (" + failure + ")");
            yield return InitializeDate();
            yield break;
        }

        isErrorConnect = true;
        Log.Error("Error Loading World Clock:" + failure);
        errorMessage = failure;
        useWorldClockApi = false;
        yield return InitializeDate();
    }

    /// <summary>
    /// Decides today's offer: none when today's reward was already handed out (the whole date, or
    /// the day of the month for a save from before the date was kept) or at the weekend;
    /// otherwise <see cref="Offer"/> with the weekday's number. A date before the latest one handed
    /// out pays nothing either: a clock moved back and forth between two weekdays would otherwise
    /// pay both again at every launch.
    /// </summary>
    public void GetdailyBonus()
    {
        toDay = now.DayOfWeek.ToString();
        var prefs = Runtime.Preferences;
        bool spent = prefs.HasKey(StoredPreferences.EventDate)
            ? prefs.GetInt(StoredPreferences.EventDate) >= TodayDate
            : prefs.GetInt(StoredPreferences.EventDay) == now.Day;
        if (spent)
        {
            return;
        }

        int day = TodayNumber;
        if (day == 0)
        {
            // Nothing to hand out at the weekend: the day is spent as it is.
            MarkSpent(prefs);
            return;
        }

        Offer(day);
    }

    /// <summary>Records today as handed out, in both keys; the latest date handed out is never moved back.</summary>
    public void MarkSpent(PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (prefs.HasKey(StoredPreferences.EventDate) && prefs.GetInt(StoredPreferences.EventDate) > TodayDate)
        {
            return;
        }

        prefs.SetInt(StoredPreferences.EventDay, now.Day);
        prefs.SetInt(StoredPreferences.EventDate, TodayDate);
    }

    /// <summary>Offers the reward of weekday <paramref name="day"/> (1 Monday … 5 Friday).</summary>
    protected abstract void Offer(int day);

    // The handlers of one runtime, in its slot: a second game in the process keeps its own.
    private sealed class InitializeHandlers
    {
        public InitializeHandler? Handlers;
    }
}

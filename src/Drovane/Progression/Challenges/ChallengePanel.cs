using System.Globalization;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Save;

namespace Drovane.Progression.Challenges;

/// <summary>
/// The mission list: all 80 missions as numbered entries, dressed by their state (not reached,
/// current, completed), and the claim of each completed mission's coins, paid once.
/// </summary>
public sealed class ChallengePanel : MenuPanel
{
    /// <summary>The template every entry is made from.</summary>
    public const string EntryTemplate = "Challenge1";

    public const string ClaimText = "Claim";
    public const string DoneText = "Done";

    public Text? coinText;
    public RectTransform? challengeParent;
    public List<Challenge> challengeList = new();
    public Texture2D? _detailTextureOrange;
    public Texture2D? _challengeCopmTextureOrange;
    public Texture2D? _numberTextureOrange;
    public Texture2D? _getEarnCoinOrange;
    public Texture2D? _detailTextureBlue;
    public Texture2D? _challengeCopmTextureBlue;
    public Texture2D? _numberTextureBlue;
    public Texture2D? _getEarnCoinBlue;
    public Texture2D? _detailTextureBlack;
    public Texture2D? _numberTextureBlack;

    /// <summary>Height of one entry with its gap, in canvas units.</summary>
    public float entryPitch = 132f;

    /// <summary>Says "Could not save — nothing was spent" after a refused claim; empty otherwise.</summary>
    public Text? statusText;

    /// <summary>The claim button's picture while armed, and once the reward is paid.</summary>
    public Texture2D? claimPicture;
    public Texture2D? donePicture;

    /// <summary>The scroll view the entries sit in, if any; it starts at the current mission.</summary>
    public ScrollView? scroll;

    private static readonly Color White = Color.White;
    private static readonly Color Ink = Color.FromHex("#1B1F33");

    /// <summary>True once the list has been built in this menu visit.</summary>
    public bool IsBuilt { get; private set; }

    protected override void Start() => BuildList();

    protected override void OnEnable()
    {
        if (statusText is not null)
        {
            statusText.Content = string.Empty;
        }

        ShowCoins();
    }

    /// <summary>Makes the 80 entries from the template and dresses each by its mission; once per menu visit.</summary>
    public void BuildList()
    {
        if (IsBuilt || challengeParent is null)
        {
            return;
        }

        IsBuilt = true;
        challengeList.Clear();
        var template = Runtime.Templates.Get(EntryTemplate);
        int current = 0;
        for (int i = 1; i <= SaveSchema.MissionCount; i++)
        {
            var obj = Runtime.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, challengeParent.Transform);
            obj.Name = "Challenge" + i.ToString(CultureInfo.InvariantCulture);
            obj.Transform.LocalScale = System.Numerics.Vector3.One;
            if (obj.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchoredPosition = new System.Numerics.Vector2(rect.AnchoredPosition.X, -entryPitch * (i - 1));
            }

            var entry = obj.GetComponent<Challenge>() ?? throw new InvalidOperationException($"The template {EntryTemplate} has no Challenge.");
            entry.panel = this;
            if (entry.claimButton is not null)
            {
                entry.claimButton.SceneObject.Name = "Claim" + i.ToString(CultureInfo.InvariantCulture);
            }

            challengeList.Add(entry);
            if (Dress(entry, i) == 1 && current == 0)
            {
                current = i;
            }
        }

        if (current != 0)
        {
            UpdateSQLData.Instance?.GetMissionInfo(current);
        }

        challengeParent.SizeDelta = new System.Numerics.Vector2(challengeParent.SizeDelta.X, entryPitch * SaveSchema.MissionCount);
        if (scroll is not null)
        {
            // The list opens a little above the current mission, so the player sees where they are.
            scroll.Offset = Math.Max(0, current - 2) * entryPitch;
        }
    }

    /// <summary>After a claim: the entry shows "Done", is disarmed, and the coins are shown at once.</summary>
    public void changeClaimStatus(int raw)
    {
        ShopUi.Click();
        if (raw < 1 || raw > challengeList.Count)
        {
            return;
        }

        var entry = challengeList[raw - 1];
        if (ReadMission(raw) is { IsClaim: 1 })
        {
            SetClaimed(entry);
            ShowCoins();
        }
    }

    /// <summary>
    /// Pays an entry's reward: the claim flag is set only on a completed, unclaimed mission, and the
    /// coins are added only when that write changed the row, both saved as one. The claimed row is
    /// read into a record of its own; the save cache keeps the current mission.
    /// </summary>
    internal void Claim(Challenge entry)
    {
        int raw = entry.raw;
        var cache = UpdateSQLData.Instance;
        var db = ExistingDBScript.Instance;
        if (cache is null || db is null || ReadMission(raw) is not { } mission)
        {
            return;
        }

        bool paid = false;
        bool saved = cache.SaveTogether(
            () =>
            {
                paid = db.ClaimMission(raw);
                if (paid)
                {
                    cache.T_Coin = UpdateSQLData.AddClamped(cache.T_Coin, mission.Earned_Price);
                    cache.UpdateGeneralInfoSplash();
                }
            },
            "the reward of mission " + raw.ToString(CultureInfo.InvariantCulture));

        if (!saved)
        {
            if (statusText is not null)
            {
                statusText.Content = UpdateSQLData.SaveRefusedText;
            }

            return;
        }

        if (statusText is not null)
        {
            statusText.Content = string.Empty;
        }

        if (!paid)
        {
            Log.Warning($"Mission {raw} was not complete and unclaimed any more; nothing was paid.");
        }

        changeClaimStatus(raw);
        if (!paid)
        {
            // Whatever the row now says, this entry pays nothing more.
            entry.raw = 0;
        }
    }

    public void OnBackClick()
    {
        ShopUi.Click();
        ClosePanel();
    }

    /// <inheritdoc />
    public override bool EnterPressesFirstFocus => true;

    /// <summary>The keyboard and gamepad focus starts on the first reward waiting to be claimed, if any.</summary>
    public override Button? FirstFocus
    {
        get
        {
            foreach (var e in challengeList)
            {
                if (e.raw != 0 && e.claimButton is { } b)
                {
                    return b;
                }
            }

            return null;
        }
    }

    // Dresses an entry by its row; returns the row's IsComplete, or -1 when the row cannot be read.
    private int Dress(Challenge e, int i)
    {
        SetText(e._numberText, i.ToString(CultureInfo.InvariantCulture), White);
        e.raw = 0;
        var m = ReadMission(i);
        if (m is null)
        {
            // Only the number: the row is logged and pays nothing.
            Hide(e._challengeText, e._challengeCompleteRawImage, e._claimdText, e.claimButton?.SceneObject);
            Show(e._questionMarkText);
            SetPicture(e._detailRawImage, _detailTextureBlack);
            SetPicture(e._numberRawImage, _numberTextureBlack);
            return -1;
        }

        string progress = m.Achive_Target.ToString(CultureInfo.InvariantCulture) + "/" + m.Target.ToString(CultureInfo.InvariantCulture);
        switch (m.IsComplete)
        {
            case 0:
                SetPicture(e._detailRawImage, _detailTextureBlack);
                SetPicture(e._numberRawImage, _numberTextureBlack);
                // A mission not reached yet is its number on black; the question mark is kept for a
                // row that cannot be read or has a state the list does not know.
                Hide(e._challengeText, e._challengeCompleteRawImage, e._claimdText, e.claimButton?.SceneObject, e.getErnCoinRaw, e.getErnCoinDetail, e._coinRawImage, e._questionMarkText);
                break;
            case 1:
                SetText(e._numberText, i.ToString(CultureInfo.InvariantCulture), Ink);
                SetPicture(e._detailRawImage, _detailTextureOrange);
                SetPicture(e._challengeCompleteRawImage, _challengeCopmTextureOrange);
                SetPicture(e._numberRawImage, _numberTextureOrange);
                SetPicture(e.getErnCoinRaw, _getEarnCoinOrange);
                Show(e._challengeText, e._challengeCompleteRawImage, e.getErnCoinRaw, e.getErnCoinDetail, e._coinRawImage);
                SetText(e._challengeText, m.Message, Ink);
                SetText(e._challengeCompleteText, progress);
                SetText(e.getErnCoinDetail, m.Earned_Price.ToString(CultureInfo.InvariantCulture));
                Hide(e._questionMarkText, e._claimdText, e.claimButton?.SceneObject);
                break;
            case 2:
                SetText(e._numberText, i.ToString(CultureInfo.InvariantCulture), Ink);
                SetPicture(e._detailRawImage, _detailTextureBlue);
                SetPicture(e._challengeCompleteRawImage, _challengeCopmTextureBlue);
                SetPicture(e._numberRawImage, _numberTextureBlue);
                SetPicture(e.getErnCoinRaw, _getEarnCoinBlue);
                Show(e._challengeText, e._challengeCompleteRawImage, e.getErnCoinRaw, e.getErnCoinDetail, e._coinRawImage, e._claimdText, e.claimButton?.SceneObject);
                SetText(e._challengeText, m.Message, White);
                SetText(e._challengeCompleteText, progress);
                SetText(e.getErnCoinDetail, m.Earned_Price.ToString(CultureInfo.InvariantCulture));
                Hide(e._questionMarkText);
                if (m.IsClaim == 1)
                {
                    SetClaimed(e);
                }
                else
                {
                    SetText(e._claimdText, ClaimText);
                    e.raw = i;
                    if (e.claimButton is not null)
                    {
                        e.claimButton.Interactable = true;
                        SetPicture(e.claimButton.GetComponent<Image>(), claimPicture);
                    }
                }

                break;
        }

        return m.IsComplete;
    }

    private void SetClaimed(Challenge e)
    {
        SetText(e._claimdText, DoneText);
        e.raw = 0;
        if (e.claimButton is not null)
        {
            e.claimButton.Interactable = false;
            SetPicture(e.claimButton.GetComponent<Image>(), donePicture);
        }
    }

    // The whole row in a record of its own; null (logged) when it does not hold numbers where it must.
    private static Daily_Mission? ReadMission(int row)
    {
        try
        {
            return ExistingDBScript.Instance?.ds?.Get_Daily_Mission_Info(row);
        }
        catch (SaveReadException)
        {
            return null;
        }
    }

    private void ShowCoins()
    {
        if (coinText is not null && UpdateSQLData.Instance is { } cache)
        {
            coinText.Content = cache.T_Coin.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static void SetText(Text? text, string content, Color? colour = null)
    {
        if (text is not null)
        {
            text.Content = content;
            if (colour is { } c)
            {
                text.Color = c;
            }
        }
    }

    private static void SetPicture(Image? image, Texture2D? texture)
    {
        if (image is not null && texture is not null)
        {
            image.Sprite = texture;
        }
    }

    private static void Hide(params object?[] parts) => SetActive(false, parts);

    private static void Show(params object?[] parts) => SetActive(true, parts);

    private static void SetActive(bool active, object?[] parts)
    {
        foreach (var p in parts)
        {
            switch (p)
            {
                case Component c:
                    c.SceneObject.SetActive(active);
                    break;
                case SceneObject o:
                    o.SetActive(active);
                    break;
            }
        }
    }
}

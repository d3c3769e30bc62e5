using Drovane.Platform;
using Drovane.Platform.UI;

namespace Drovane.Progression.Challenges;

/// <summary>One entry of the mission list: its number, text, progress, reward and claim button.</summary>
public sealed class Challenge : Behaviour
{
    public Image? _detailRawImage;
    public Text? _challengeText;
    public Image? _challengeCompleteRawImage;
    public Text? _challengeCompleteText;
    public Image? _coinRawImage;
    public Image? _numberRawImage;
    public Text? _numberText;
    public Text? _questionMarkText;
    public Text? _claimdText;

    /// <summary>The mission row whose reward this entry can pay; 0 = nothing to claim.</summary>
    public int raw;

    public Text? getErnCoinDetail;
    public Image? getErnCoinRaw;

    /// <summary>The claim button (its label is <see cref="_claimdText"/>).</summary>
    public Button? claimButton;

    /// <summary>The list this entry belongs to; set when the list builds it.</summary>
    public ChallengePanel? panel;

    /// <summary>The claim button: pays the mission's reward once.</summary>
    public void OnClaimClick()
    {
        if (raw == 0 || panel is null)
        {
            return;
        }

        panel.Claim(this);
    }
}

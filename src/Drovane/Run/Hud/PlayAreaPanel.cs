using Drovane.Platform;
using Drovane.Platform.UI;

namespace Drovane.Run.Hud;

/// <summary>The player's lives as four heart pictures; a lost life hides its heart for the rest of the run.</summary>
public sealed class PlayAreaPanel : Behaviour
{
    public Image? heartt1;
    public Image? heartt2;
    public Image? heartt3;
    public Image? heartt4;

    /// <summary>
    /// Hides the heart of the life just lost: pass the lives left after the hit, so 3 hides the
    /// fourth heart and 0 the first. Other values change nothing; hearts never come back here.
    /// </summary>
    public void heartImageSetActive(int a)
    {
        var heart = a switch
        {
            0 => heartt1,
            1 => heartt2,
            2 => heartt3,
            3 => heartt4,
            _ => null,
        };

        if (heart is not null && SceneObject.Exists(heart.SceneObject))
        {
            heart.SceneObject.SetActive(false);
        }
    }

    /// <summary>Shows one heart again: the arena opens with the fourth heart visible.</summary>
    internal void ShowHeart(int index)
    {
        var heart = index switch
        {
            0 => heartt1,
            1 => heartt2,
            2 => heartt3,
            3 => heartt4,
            _ => null,
        };

        heart?.SceneObject.SetActive(true);
    }

    /// <summary>Number of hearts currently shown.</summary>
    internal int VisibleHearts
    {
        get
        {
            int n = 0;
            foreach (var h in new[] { heartt1, heartt2, heartt3, heartt4 })
            {
                if (h is not null && h.SceneObject.ActiveSelf)
                {
                    n++;
                }
            }

            return n;
        }
    }
}

using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.FrontEnd.Menu;

/// <summary>
/// Makes the menus' buttons. A button's object is named after its handler without the leading
/// "On" and the trailing "Click" (<c>OnStartClick</c> → "Start"), with a number where one handler
/// serves several (<c>OnCarBuyAndSelectClick</c> for car 3 → "CarBuyAndSelect3"), so input
/// scripts and tests find it by the name a player reads in the code.
/// </summary>
public static class MenuButtons
{
    /// <summary>The object name of the button bound to <paramref name="handlerName"/>, with an optional number.</summary>
    public static string NameOf(string handlerName, int? number = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(handlerName);
        string name = handlerName;
        if (name.StartsWith("On", StringComparison.Ordinal) && name.Length > 2)
        {
            name = name[2..];
        }

        if (name.EndsWith("Click", StringComparison.Ordinal) && name.Length > 5)
        {
            name = name[..^5];
        }

        return number is { } n ? name + n.ToString(System.Globalization.CultureInfo.InvariantCulture) : name;
    }

    /// <summary>The tints of a menu button: a busy menu does not react, but it must not flash grey for it either.</summary>
    public static readonly ButtonColors Look = new(Color.White, new Color(1f, 0.97f, 0.88f), new Color(0.8f, 0.8f, 0.8f), Color.White);
}

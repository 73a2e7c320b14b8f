using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Tween;

using TorqueTrails.Game.Framework;

/// <summary>A named menu and the tweens that move its panels; each play sends them the other way.</summary>
public sealed class MenuTween
{
    [DefinesContent(GameContentKinds.Menu)]
    public string MenuName = "";
    public AceTweener?[] tweens = Array.Empty<AceTweener?>();

    /// <summary>Reverses every tween of the menu and restarts it at once.</summary>
    public void PlayTween()
    {
        for (int i = 0; i < tweens.Length; i++)
        {
            var t = tweens[i];
            if (Objects.IsGone(t))
            {
                Log.Warning("menu \"" + MenuName + "\": tween " + i + (t == null ? " is not set" : " belongs to a destroyed object") + "; skipped");
                continue;
            }
            t!.RevereTween();
        }
    }

    /// <summary>
    /// True when the menu is on screen or on its way there: every tween's object is active and heads
    /// for its resting place. A menu without tweens never shows.
    /// </summary>
    public bool IsShown
    {
        get
        {
            bool any = false;
            foreach (var t in tweens)
            {
                if (Objects.IsGone(t)) continue;
                if (!t!.gameObject.activeInHierarchy || !t.IsHeadingToRest) return false;
                any = true;
            }
            return any;
        }
    }
}

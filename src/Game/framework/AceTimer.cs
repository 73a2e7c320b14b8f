using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Framework;

/// <summary>A countdown (or count-up) display: whole seconds and a fill, shown for a lifetime, then hidden.</summary>
public class AceTimer : Ace
{
    public SceneObject? Container;
    public Text? Count;
    public Image? fillImage;
    public float LifeTime;
    public float startTime;
    public float EndTime;
    public float totalSeconds;
    public bool isInverse;
    public string Notes = "";

    // the text is rewritten only when the whole second changes: no garbage per frame
    [NonSerialized] private int _shownSeconds = int.MinValue;

    // hides the display only: the timer takes no part in button dispatch
    protected override void OnEnable()
    {
        if (Container != null) Container.SetActive(false);
    }

    public void StartTimer(float lifeTime)
    {
        totalSeconds = lifeTime;
        startTime = Time.time;
        EndTime = startTime + lifeTime;
        _shownSeconds = int.MinValue;
        if (Container != null) Container.SetActive(true);
        Invoke(nameof(DisableContainer), lifeTime);
    }

    public void DisableContainer()
    {
        if (Container != null) Container.SetActive(false);
    }

    protected override void OnUpdate()
    {
        float now = Time.time;
        if (now >= EndTime) return;
        float t = totalSeconds;
        float f = (now - startTime) / (EndTime - startTime);
        float shown = isInverse ? t * f : t - t * f;
        if (fillImage != null) fillImage.fillAmount = shown / t;
        if (Count == null) return;
        // nearest whole number, halves to the even one
        int seconds = (int)Math.Round((double)shown);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        Count.text = seconds.ToString(CultureInfo.InvariantCulture);
    }
}

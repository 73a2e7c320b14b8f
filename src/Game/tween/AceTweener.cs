using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Tween;

using TorqueTrails.Game.Framework;

/// <summary>
/// Moves or scales its own object between a begin and a finish value over a duration, shaped by an
/// easing curve, in game time. It plays when enabled (if so set), when <see cref="AceEvents.AceTweenCall"/>
/// names its <see cref="ScriptName"/>, or when asked to begin; it can loop, repeat, call back at the
/// end and switch itself off. A finished tween keeps its end value applied every frame.
/// </summary>
public sealed class AceTweener : Behaviour
{
    public TweenerType selectedType = TweenerType.Position;
    [DefinesContent(GameContentKinds.Tween)]
    public string ScriptName = "ScriptName";
    /// <summary>Play when enabled; also the playing flag (every begin sets it).</summary>
    public bool PlayTweenOnStart = true;
    public Vector3 tweenBegin;
    public Vector3 tweenFinish;
    /// <summary>Game time of the last begin.</summary>
    public float startTime;
    public float timetoFinishTween = 1f;
    public float delayTime;
    public Ease ease = Ease.EaseOutBounce;
    [NonSerialized] public Transform? thisTransfrom;
    public int enabledCount;
    public bool UseSlidersForPosition = true;
    public float OutX = 1f;
    public float OutY = 1f;
    public bool useScaleAmount = true;
    public float ScaleAmount = 1f;
    public bool loopTween;
    public int tweenRepeatCount;
    /// <summary>Extra plays left; set from <see cref="tweenRepeatCount"/> when enabled.</summary>
    public int tweenRepeat;
    public bool canDisableScript;
    public bool canSendMessageOnComplete;
    /// <summary>Called when the tween (with its repeats) completes.</summary>
    public UiEvent BoundAction = new();
    public RectTransform? rect;
    public float ZeroX;
    public float ZeroY;
    /// <summary>Time since level load of the last accepted begin.</summary>
    public float lastTime;
    public float TweenRepeatDelay = 0.1f;
    public bool isReversed;

    [NonSerialized] private EventHandler? _playTween;
    // the guard between begins only counts from a begin that was accepted: the first begin of a tween
    // enabled as a scene loads must play, whatever the time since the load
    [NonSerialized] private bool _begun;
    [NonSerialized] private Vector3 _rest;
    [NonSerialized] private bool _hasRest;

    private EventHandler PlayTweenHandler => _playTween ??= PlayTween;

    /// <summary>The value the tween settles on when it first plays (its resting place, for position tweens).</summary>
    public Vector3 RestValue => _hasRest ? _rest : tweenFinish;

    /// <summary>True while the tween heads for (or sits at) its resting value rather than away from it.</summary>
    public bool IsHeadingToRest => tweenFinish == RestValue;

    protected override void OnCreate()
    {
        // a UI element's rect transform is found for its position tweens without being named in content
        if (rect == null && selectedType == TweenerType.Position) rect = GetComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        AceEvents.AceTweenCall.Subscribe(PlayTweenHandler);
        tweenRepeat = tweenRepeatCount;
        thisTransfrom = transform;
        StartTween();
        if (!_hasRest)
        {
            _rest = tweenFinish;
            _hasRest = true;
        }
        enabledCount++;
    }

    protected override void OnDisable() => AceEvents.AceTweenCall.Unsubscribe(_playTween);

    /// <summary>Prepares begin and finish for the kind, then begins when <see cref="PlayTweenOnStart"/> is set.</summary>
    public void StartTween()
    {
        var tr = thisTransfrom ?? transform;
        if (selectedType == TweenerType.Position && UseSlidersForPosition && rect == null)
        {
            var p = tr.position;
            tweenFinish = p;
            tweenBegin = new Vector3(OutX * p.X, OutY * p.Y, 0);
            tr.position = tweenBegin;
        }
        else if (selectedType == TweenerType.Scale && useScaleAmount && enabledCount == 1 && rect == null)
        {
            var s = tr.localScale;
            tweenBegin = s * ScaleAmount;
            tweenFinish = s;
            if (PlayTweenOnStart) tr.localScale = tweenBegin;
        }
        else if (rect != null)
        {
            OnValidate();
            if (rect != null) rect.anchoredPosition = new Vector2(tweenBegin.X, tweenBegin.Y);
        }
        if (PlayTweenOnStart) beginTween();
    }

    /// <summary>Finds the rect transform of a position tween and derives a UI element's begin and finish from where it rests.</summary>
    public void OnValidate()
    {
        if (rect == null && selectedType == TweenerType.Position) rect = GetComponent<RectTransform>();
        if (rect != null && enabledCount == 0 && PlayTweenOnStart)
        {
            var a = rect.anchoredPosition;
            tweenFinish = new Vector3(a.X, a.Y, 0);
            ZeroX = a.X == 0 ? 100 : a.X;
            ZeroY = a.Y == 0 ? 100 : a.Y;
            tweenBegin = new Vector3(ZeroX * OutX, ZeroY * OutY, transform.localPosition.Z);
        }
        if (selectedType == TweenerType.Scale)
        {
            var s = transform.localScale;
            tweenBegin = s * ScaleAmount;
            tweenFinish = s;
            rect = null;
        }
    }

    /// <summary>Starts (or restarts) the tween, unless the last accepted begin was too recent.</summary>
    public void beginTween()
    {
        float now = Time.timeSinceLevelLoad;
        if (_begun && now - lastTime < TweenRepeatDelay) return;
        _begun = true;
        PlayTweenOnStart = true;
        lastTime = now;
        startTime = Time.time;
        canSendMessageOnComplete = true;
    }

    /// <summary>Plays back from the current finish to the current begin, at once.</summary>
    public void RevereTween()
    {
        (tweenBegin, tweenFinish) = (tweenFinish, tweenBegin);
        delayTime = 0;
        beginTween();
    }

    /// <summary>Hub handler: begins when the call's text is exactly this tween's id.</summary>
    public void PlayTween(object? obj, EventArgs args)
    {
        var id = AceEvents.SenderText(obj);
        if (id.Length != ScriptName.Length || !id.Contains(ScriptName, StringComparison.Ordinal)) return;
        TweenCalls.AnswerCall();
        beginTween();
    }

    protected override void OnUpdate()
    {
        if (!PlayTweenOnStart) return;
        float now = Time.time;
        float d = timetoFinishTween;
        float moveStart = startTime + delayTime;
        // a zero duration goes straight to the end once the delay is over
        if (now > moveStart + d || (d <= 0 && now > moveStart))
        {
            Apply(tweenFinish);
            EndSteps();
            return;
        }
        if (now <= moveStart) return;
        Apply(Equations.ChangeVector(now - moveStart, tweenBegin, tweenFinish - tweenBegin, d, ease));
    }

    private void Apply(Vector3 v)
    {
        switch (selectedType)
        {
            case TweenerType.Scale:
                transform.localScale = v;
                break;
            case TweenerType.Position when rect != null:
                rect.anchoredPosition = new Vector2(v.X, v.Y);
                break;
            case TweenerType.Position:
                transform.position = v;
                break;
        }
    }

    private void EndSteps()
    {
        if (loopTween) beginTween();
        else if (tweenRepeat != 0)
        {
            beginTween();
            tweenRepeat--;
        }
        if (canSendMessageOnComplete && tweenRepeat == 0)
        {
            canSendMessageOnComplete = false;
            BoundAction.Invoke();
        }
        if (canDisableScript && tweenRepeatCount == 0) enabled = false;
    }

}

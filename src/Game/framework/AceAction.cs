/*
 * Turns one trigger in a scene into one effect, both picked by the public fields. The enable,
 * disable, contact and named-call steps each compare themselves with SelectionState, and a match
 * leads to ProcessAction, which reaches Perform at once or after DelayInAction. Perform either
 * invokes BoundAction or runs AceEvent, which deals first with the tasks that need no target and
 * then has AssaginTarget settle Target for the rest. The task's fields are read when it is
 * performed, not when it is triggered, so a change made during the delay counts.
 */
using System.Globalization;
using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// Wires a scene without code: waits for one trigger (enabled, disabled, a trigger or collision
/// contact, or a named call through the hub's <see cref="AceEvents.AceActionCall"/>), optionally waits
/// a while in game time, then performs one task on a target or runs its bound callbacks.
/// </summary>
public class AceAction : Behaviour
{
    /// <summary>What an action that would call itself by name is renamed to, so it never can.</summary>
    public const string DualScriptCallName = "Dual Script Call Wont Work";

    /// <summary>
    /// Written by counted contacts and again by AssaginTarget before a targeted task, so a value
    /// set beforehand lasts only while findMethod is none of the three that method handles.
    /// </summary>
    public SceneObject? Target;
    public ActionState SelectionState = ActionState.WhenEnabled;
    public ActionType SelectionActionType = ActionType.GameEvents;
    public OtherObject SelectedObject = OtherObject.AnyOne;
    public string ScriptName = "Empty";
    public TaskType selectedTask = TaskType.Activate;
    public float DelayInAction;
    public TargetFindMedhtod findMethod = TargetFindMedhtod.thisObject;
    /// <summary>
    /// Serves several uses: the tag or name to search for, the sound to play or stop, or the number
    /// of coins or score to add.
    /// </summary>
    [NamesContent(ContentKinds.Tag, When = nameof(FindsByTag))]
    [NamesContent(ContentKinds.ObjectName, When = nameof(FindsByName))]
    public string? value;
    public string? functionName;
    [NamesContent(ContentKinds.ObjectName, By = NameMatch.Contains, When = nameof(CountsByName))]
    [NamesContent(ContentKinds.Tag, By = NameMatch.Contains, When = nameof(CountsByTag))]
    public string? otherObjectName;
    public UiEvent BoundAction = new();
    /// <summary>
    /// Set, the position and rotation tasks work in the world's frame. Clear, the Set tasks use the
    /// parent's frame, while Translate and Rotate follow the target's own axes.
    /// </summary>
    public bool isLocal;
    public Vector3 position;
    public Vector3 rotation;
    /// <summary>
    /// Goes to localScale whatever isLocal says; left unset it is (0, 0, 0), which shrinks the
    /// target to nothing.
    /// </summary>
    public Vector3 Scale;

    [NonSerialized] private EventHandler? _onAceEvent;

    // what the two texts name depends on how the action finds its target and counts contacts: the content check asks
    private bool FindsByTag => findMethod == TargetFindMedhtod.byTag;
    private bool FindsByName => findMethod == TargetFindMedhtod.byName;
    private bool CountsByName => SelectedObject == OtherObject.SpecifiedName;
    private bool CountsByTag => SelectedObject == OtherObject.SpecifiedTag;

    /// <summary>The authoring check: an action answering to a name cannot also send that name.</summary>
    protected override string? Validate()
    {
        GuardSelfCall();
        return null;
    }

    protected override void OnCreate() => GuardSelfCall();

    /// <summary>
    /// ScriptName is both the name listened for and the name sent, hence the clash. After the
    /// rename, calls to the old name no longer start this action. The last condition lets the guard
    /// run again without a second warning.
    /// </summary>
    private void GuardSelfCall()
    {
        if (SelectionState == ActionState.ScriptCall && selectedTask == TaskType.AceActionScriptCall && ScriptName != DualScriptCallName)
        {
            Log.Warning("AceAction on " + gameObject.Path + " would call itself as '" + ScriptName + "'; renamed to '" + DualScriptCallName + "'");
            ScriptName = DualScriptCallName;
        }
    }

    protected override void OnEnable()
    {
        if (SelectionState == ActionState.WhenEnabled) ProcessAction();
        // Subscribes whatever SelectionState is; OnAceEvent does the filtering. The delegate is
        // kept so that OnDisable hands back the same one.
        AceEvents.AceActionCall.Subscribe(_onAceEvent ??= OnAceEvent);
    }

    protected override void OnDisable()
    {
        if (SelectionState == ActionState.WhenDisabled) ProcessAction();
        AceEvents.AceActionCall.Unsubscribe(_onAceEvent);
    }

    public void OnAceEvent(object? obj, EventArgs args)
    {
        if (SelectionState == ActionState.ScriptCall && AceEvents.SenderText(obj) == ScriptName) ProcessAction();
    }

    protected override void OnTriggerEnter(Collider other) => Contact(other, other.gameObject, ActionState.TriggerEntered);

    protected override void OnTriggerExit(Collider other) => Contact(other, other.gameObject, ActionState.TriggerExited);

    protected override void OnCollisionEnter(Collision collision) => Contact(collision.collider, collision.gameObject, ActionState.CollisionBegan);

    protected override void OnCollisionExit(Collision collision) => Contact(collision.collider, collision.gameObject, ActionState.CollisionEnded);

    private void Contact(Collider other, SceneObject stored, ActionState kind)
    {
        if (!Counts(other.gameObject)) return;
        // Stored before the kind is compared, so a counted exit contact also replaces Target on an
        // action that waits for an enter.
        Target = stored;
        if (SelectionState == kind) ProcessAction();
    }

    private bool Counts(SceneObject other)
    {
        // The match is on part of the text and is case-sensitive: "Car" accepts "PlayerCar" and
        // "Car2" but not "car".
        string fragment = otherObjectName ?? "";
        return SelectedObject switch
        {
            OtherObject.SpecifiedName => other.name.Contains(fragment, StringComparison.Ordinal),
            OtherObject.SpecifiedTag => other.tag.Contains(fragment, StringComparison.Ordinal),
            _ => true,
        };
    }

    public void ProcessAction()
    {
        // Zero performs within the triggering call. Each delayed trigger starts its own wait and
        // nothing here cancels an earlier one, so two triggers during one delay perform twice.
        if (DelayInAction != 0)
        {
            StartRoutine(AceHelper.waitThenCallback(DelayInAction, Perform));
            return;
        }
        Perform();
    }

    private void Perform()
    {
        if (SelectionActionType == ActionType.GameEvents) AceEvent();
        else BoundAction.Invoke();
    }

    private void AceEvent()
    {
        // These tasks return before the target search, so a missing target cannot stop them and
        // Target keeps its value.
        switch (selectedTask)
        {
            case TaskType.AceActionScriptCall: AceEvents.AceActionCall.Raise(ScriptName); return;
            case TaskType.DestroyThisObject: Objects.Destroy(gameObject); return;
            case TaskType.PlaySingleShotSound: AceEvents.PlaySingleShotSound.Raise(value); return;
            case TaskType.PlayLoopSound: AceEvents.PlayLoopSound.Raise(value); return;
            case TaskType.StopLoopSound: AceEvents.StopLoopSound.Raise(value); return;
            case TaskType.AddCoins: RaiseNumber(AceEvents.AddCoins); return;
            case TaskType.AddScore: RaiseNumber(AceEvents.AddScore); return;
        }

        AssaginTarget();
        var t = Target;
        // A search that found nothing, or a target already destroyed, ends the task without a log
        // entry.
        if (Objects.IsGone(t)) return;
        var tr = t!.transform;
        switch (selectedTask)
        {
            case TaskType.Activate: t.SetActive(true); break;
            case TaskType.Deactivate: t.SetActive(false); break;
            case TaskType.SendMessage: if (!string.IsNullOrEmpty(functionName)) t.SendMessage(functionName); break;
            case TaskType.BroadCastMessage: if (!string.IsNullOrEmpty(functionName)) t.BroadcastMessage(functionName); break;
            case TaskType.DestroyTarget: Objects.Destroy(t); break;
            case TaskType.SetPosition: Place(tr); break;
            case TaskType.SetRotation: Turn(tr); break;
            case TaskType.SetScale: tr.localScale = Scale; break;
            case TaskType.SetTransfrom:
                Place(tr);
                Turn(tr);
                tr.localScale = Scale;
                break;
            case TaskType.Translate:
                // With position (0, 0, 1) on a target turned sideways, the set flag moves it one
                // unit along the world's Z, the clear flag one unit along the target's own Z.
                if (isLocal) tr.position += position;
                else tr.position += tr.TransformDirection(position);
                break;
            case TaskType.Rotate:
                // Multiplying on the left turns about the world's axes, on the right about the
                // target's own; swapping the operands swaps the frames.
                if (isLocal) tr.rotation = Mathx.Euler(rotation) * tr.rotation;
                else tr.localRotation = tr.localRotation * Mathx.Euler(rotation);
                break;
        }
    }

    // the flag reads the other way round from its name: set means the world's frame
    private void Place(Transform tr)
    {
        if (isLocal) tr.position = position;
        else tr.localPosition = position;
    }

    private void Turn(Transform tr)
    {
        if (isLocal) tr.eulerAngles = rotation;
        else tr.localEulerAngles = rotation;
    }

    private void RaiseNumber(AceEvent e)
    {
        // Accepts digits with an optional leading sign, so "-5" raises -5. Null, "2.5", "1,000", a
        // padded " 5" or anything beyond the int range raises nothing and logs the warning.
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) e.Raise(n);
        else Log.Warning("AceAction on " + gameObject.Path + ": '" + value + "' is not a whole number; " + selectedTask + " skipped");
    }

    private void AssaginTarget()
    {
        // Searches afresh each time a targeted task is performed. A blank value gives null rather
        // than the previous target, so AceEvent stops instead of acting on a stale object.
        switch (findMethod)
        {
            case TargetFindMedhtod.thisObject: Target = gameObject; break;
            case TargetFindMedhtod.byTag: Target = string.IsNullOrEmpty(value) ? null : SceneObject.FindWithTag(value); break;
            case TargetFindMedhtod.byName: Target = string.IsNullOrEmpty(value) ? null : SceneObject.Find(value); break;
        }
    }
}

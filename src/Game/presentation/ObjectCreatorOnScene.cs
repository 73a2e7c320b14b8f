/*
 * Keeps a stream of template copies appearing around a travelling owner. OnEnable chooses and
 * shuffles the working list and starts the wait for the switch to the mixed list; OnStart, which
 * relies on that list, finds the owner and places the start batch. From then on OnPhysicsStep
 * calls CreateObject as the owner travels, and CreateObject takes a piece from GetObjectFromPool
 * or GetObject and positions it by currentSelection. Both sources index AllObjects with the same
 * instantiationCount. AllObjects is one of the two public lists itself, so shuffling or merging it
 * changes that list.
 */
using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Presentation;

using TorqueTrails.Game.Framework;

/// <summary>
/// Places scenery pieces ahead of a moving owner (the rider) as it advances: from an easy list first,
/// from the easy and hard lists mixed after a while; pooled and recycled, or created anew with the
/// oldest destroyed after a delay. The creator sits under an anchor object; in the chaining modes the
/// anchor marks where the next piece goes and moves as pieces are placed.
/// </summary>
public class ObjectCreatorOnScene : Behaviour
{
    public const string EndChildName = "End";
    public const string RebuildMessage = "REBUILD";

    public List<SceneObject?> EasyObjects = new();
    public List<SceneObject?> HardObjects = new();
    public int SwitchObjectTime = 50;
    private List<SceneObject?> AllObjects = new();
    public Generationtype SelectedGenType;
    [NamesContent(ContentKinds.Tag)]
    public string OwerTag = LevelTags.Player;
    public string ObjectName = "";
    public ReferencePoint currentSelection;
    public Vector3 TargetPoint;
    public float DistanceToCreate;
    /// <summary>
    /// Applies in the chaining modes only: no piece is placed while the anchor is farther than this
    /// from the owner, which bounds how far the chain runs ahead.
    /// </summary>
    public float DistanceToStopCreating;
    public float RandomizeLastValueForX_negative, RandomizeLastValueForX_positive;
    public int X_multipler = 1;
    public float RandomizeLastValueForY_negative, RandomizeLastValueForY_positive;
    public int Y_multipler = 1;
    public float RandomizeLastValueForZ_negative, RandomizeLastValueForZ_positive;
    public int Z_multipler = 1;
    private Transform? Owner;
    public bool CanStartCreatingObjectsAtStart = true;
    [Bounded(0, 1000)] public int CreateObjectsOnStartCount;
    public bool stopCreatingSortByWorld;
    private Vector3 lastPos;
    public float OffsetPosition_X, OffsetPosition_Y, OffsetPosition_Z;
    public int CreatedObjCount;
    private Vector3 lastCreatePos;
    public List<SceneObject> poolList = new();
    public List<SceneObject> DestroyList = new();
    [Bounded(0, 1000)] public int DestroyCountLimit = 3;
    public float DestroyDelayTime = 4.0f;
    /// <summary>
    /// Index of the next template in AllObjects; in pool mode it also tells whether the pool is
    /// still being filled.
    /// </summary>
    private int instantiationCount;

    [NonSerialized] private bool _warnedEmpty;

    /// <summary>The template list in use now.</summary>
    public IReadOnlyList<SceneObject?> ObjectsInUse => AllObjects;

    /// <summary>The object whose place is the next chaining point: the creator's parent, else the creator.</summary>
    private Transform Anchor => transform.parent ?? transform;

    protected override void OnEnable()
    {
        // after the switch the easy list is empty and the hard list holds both: keep using that
        AllObjects = EasyObjects.Count == 0 && HardObjects.Count > 0 ? HardObjects : EasyObjects;
        StartRoutine(AceHelper.waitThenCallback(SwitchObjectTime, SwitchToHardObjects));
        randomizeList(AllObjects);
    }

    private void SwitchToHardObjects()
    {
        Log.Info("Switched to Hard objects");
        AllObjects = HardObjects;
        // Appends to HardObjects itself, and has to come before EasyObjects is cleared or the easy
        // templates would be lost from the mix.
        if (!ReferenceEquals(HardObjects, EasyObjects)) AllObjects.AddRange(EasyObjects);
        randomizeList(AllObjects);
        // Starting again at zero makes pool mode instantiate from the mixed list before it
        // recycles. Pieces already pooled stay at the front of poolList, so they are the first to
        // be reused afterwards.
        instantiationCount = 0;
        EasyObjects.Clear();
    }

    public static void randomizeList<T>(List<T> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            // The upper bound is exclusive and j may equal i, so an entry can stay in place;
            // entries before i are already settled.
            int j = Random.Shared.Next(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    protected override void OnStart()
    {
        CreatedObjCount = 0;
        if (AllObjects.Count < 5)
            Log.Error("ObjectCreatorOnScene on " + gameObject.Path + ": only " + AllObjects.Count + " templates in the list; it needs at least 5 to look varied");
        // The owner must be known before the start batch, because FromPlayer placement needs its
        // position and chaining measures its distance limit from it.
        Owner = SceneObject.FindWithTag(OwerTag)?.transform;
        if (Owner == null) Log.Error("UNABLE TO FIND PLAYER FOR OBJECT CREATOR" + ObjectName);
        if (CanStartCreatingObjectsAtStart) StartCreatingObjects();
    }

    /// <summary>Places the start batch of pieces at once.</summary>
    public void StartCreatingObjects()
    {
        for (int i = 0; i < CreateObjectsOnStartCount; i++) CreateObject();
    }

    protected override void OnPhysicsStep()
    {
        // without an owner there is nothing to measure travel from: the creator rests
        if (Objects.IsGone(Owner?.gameObject)) return;
        var p = Owner!.position;
        // Travel is straight-line distance in any direction since the last attempt, and the first
        // one is measured from the world origin. lastPos moves on even if CreateObject places
        // nothing, so a skipped piece waits for another full DistanceToCreate.
        if (Vector3.Distance(p, lastPos) <= DistanceToCreate) return;
        CreateObject();
        lastPos = p;
    }

    public void CreateObject()
    {
        // Places nothing while time is paused, slowed or sped up; this holds for the start batch
        // too.
        if (Time.timeScale != 1f || stopCreatingSortByWorld) return;
        bool chaining = currentSelection is ReferencePoint.lastObjectPostion or ReferencePoint.EndObjectPosition;
        if (chaining && Owner != null && Vector3.Distance(Anchor.position, Owner.position) > DistanceToStopCreating) return;
        if (AllObjects.Count == 0)
        {
            if (!_warnedEmpty) Log.Warning("ObjectCreatorOnScene on " + gameObject.Path + " has no templates to place");
            _warnedEmpty = true;
            return;
        }
        // Checked before a template is taken, so no piece is instantiated or recycled without a
        // place to go.
        if (currentSelection == ReferencePoint.FromPlayer && Owner == null) return;

        var piece = SelectedGenType == Generationtype.poolBased ? GetObjectFromPool() : GetObject();
        if (piece == null) return;
        piece.SetActive(true);
        var offset = new Vector3(OffsetPosition_X, OffsetPosition_Y, OffsetPosition_Z);
        var last = piece;
        switch (currentSelection)
        {
            case ReferencePoint.lastObjectPostion:
                TargetPoint = Anchor.position + offset;
                piece.transform.position = TargetPoint;
                // The anchor takes the piece's place, so offsets add up: with an X offset of 20
                // from 0, pieces land at 20, 40, 60.
                Anchor.position = TargetPoint;
                break;
            case ReferencePoint.EndObjectPosition:
                TargetPoint = Anchor.position + Jitter();
                piece.transform.position = TargetPoint;
                // Looked up after the piece has been moved, so the End child's world position is
                // where the next piece joins on. A piece without that child chains from its own
                // position.
                var end = piece.transform.Find(EndChildName);
                Anchor.position = end != null ? end.position : TargetPoint;
                break;
            case ReferencePoint.FromPlayer:
                var p = Owner!.position + offset + Jitter();
                TargetPoint = new Vector3(p.X, 0, p.Z);
                // Keeps rows apart in Z: with the last row at 200, a computed 205 is under 210 and
                // becomes 305, while 210 stays. Y is always 0 here, whatever the offset.
                if (p.Z < lastCreatePos.Z + 10) TargetPoint.Z += 100;
                lastCreatePos = TargetPoint;
                piece.transform.position = TargetPoint;
                foreach (var side in new[] { new Vector3(90, 0, 0), new Vector3(-90, 0, 0) })
                {
                    // Side copies come from GetObject even in pool mode, so they are new instances
                    // that age out through DestroyList.
                    var copy = GetObject();
                    if (copy == null) continue;
                    copy.SetActive(true);
                    copy.transform.position = TargetPoint + side;
                    last = copy;
                }
                break;
        }
        CreatedObjCount += 1;
        // Only the object made last gets the numbered name; in FromPlayer mode that is normally a
        // side copy, and the three together count as one.
        last.name = gameObject.name + "_" + CreatedObjCount;
    }

    /// <summary>
    /// Each axis is drawn evenly between its two limits and then scaled: limits -2 and 2 with a
    /// multiplier of 3 give -6 to 6.
    /// </summary>
    private Vector3 Jitter() => new(
        Between(RandomizeLastValueForX_negative, RandomizeLastValueForX_positive) * X_multipler,
        Between(RandomizeLastValueForY_negative, RandomizeLastValueForY_positive) * Y_multipler,
        Between(RandomizeLastValueForZ_negative, RandomizeLastValueForZ_positive) * Z_multipler);

    private static float Between(float a, float b) => a + (float)Random.Shared.NextDouble() * (b - a);

    public SceneObject? GetObjectFromPool()
    {
        SceneObject? piece;
        // With five templates the first four calls instantiate entries 0 to 3, and the fifth
        // reuses the oldest piece. A null entry uses up its turn and yields nothing.
        if (instantiationCount < AllObjects.Count - 1)
        {
            var template = AllObjects[instantiationCount++];
            if (template == null) return null;
            piece = Objects.Instantiate(template);
            poolList.Add(piece);
        }
        else
        {
            // a list of one template never fills the pool: nothing to recycle
            if (poolList.Count == 0) return null;
            piece = poolList[0];
            poolList.RemoveAt(0);
            poolList.Add(piece);
        }
        // Sent to new and reused pieces alike, before CreateObject moves them, so a reused piece
        // still stands at its old place when it gets this.
        piece.BroadcastMessage(RebuildMessage);
        return piece;
    }

    public SceneObject? GetObject()
    {
        if (AllObjects.Count == 0) return null;
        if (instantiationCount >= AllObjects.Count) instantiationCount = 0;
        var template = AllObjects[instantiationCount];
        instantiationCount = (instantiationCount + 1) % AllObjects.Count;
        if (template == null) return null;
        var piece = Objects.Instantiate(template);
        DestroyList.Add(piece);
        // With a limit of 3, the fourth piece sends the first to be destroyed after
        // DestroyDelayTime, so more than three can exist for a while.
        if (DestroyList.Count > DestroyCountLimit)
        {
            var oldest = DestroyList[0];
            DestroyList.RemoveAt(0);
            Objects.Destroy(oldest, DestroyDelayTime);
        }
        return piece;
    }

    public void StopCreating()
    {
        CancelInvoke(nameof(CreateObject));
        Log.Info("Stopped creating for " + gameObject.name);
    }
}

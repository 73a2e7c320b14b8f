namespace TorqueTrails.Engine;

/// <summary>
/// Animation parameters of a model: floats and triggers. Pose components on the model read them each
/// frame and move its parts (a rider's lean, a foot put down).
/// </summary>
public sealed class Animator : Behaviour
{
    [NonSerialized] private readonly Dictionary<string, float> _floats = new();
    [NonSerialized] private readonly Dictionary<string, int> _triggers = new();
    [NonSerialized] private readonly Dictionary<string, bool> _bools = new();

    /// <summary>Parameter names this model declares; setting any other is logged once and ignored.</summary>
    public List<string> parameters = new();
    /// <summary>Playback speed of the model's motion.</summary>
    public float speed = 1f;
    [NonSerialized] private readonly HashSet<string> _warned = new();

    private bool Known(string name)
    {
        if (parameters.Count == 0 || parameters.Contains(name)) return true;
        if (_warned.Add(name)) Log.Warning("Parameter '" + name + "' does not exist on the animator of " + gameObject.Path);
        return false;
    }

    public void SetFloat(string name, float value)
    {
        if (Known(name)) _floats[name] = value;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetBool(string name, bool value)
    {
        if (Known(name)) _bools[name] = value;
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Fires a trigger: a pose component consumes it once.</summary>
    public void SetTrigger(string name)
    {
        if (!Known(name)) return;
        _triggers.TryGetValue(name, out var n);
        _triggers[name] = n + 1;
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>True once for each time the trigger was fired; the pose component calls this.</summary>
    public bool ConsumeTrigger(string name)
    {
        if (!_triggers.TryGetValue(name, out var n) || n == 0) return false;
        if (n == 1) _triggers.Remove(name); else _triggers[name] = n - 1;
        return true;
    }

    /// <summary>How many times the trigger fired and was not consumed yet (tests).</summary>
    public int PendingTriggers(string name) => _triggers.TryGetValue(name, out var n) ? n : 0;
}

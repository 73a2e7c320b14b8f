using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

/// <summary>Blinks texts on a sine wave; each starts at a random phase so texts shown together do not blink together.</summary>
public class blinkingText : Behaviour
{
    public List<Text> targettext = new();
    public float modulationMul = 3f;
    private float timeCounter;

    protected override void OnStart() => timeCounter = 25f * Random.Shared.Next(4, 8);

    protected override void OnUpdate()
    {
        timeCounter += Time.deltaTime * modulationMul;
        bool show = MathF.Sin(timeCounter) > 0;
        foreach (var t in targettext)
            if (!Objects.IsGone(t)) t.enabled = show;
    }
}

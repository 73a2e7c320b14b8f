using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

/// <summary>Gives this object's renderer one material picked at random from the list when the level starts.</summary>
public class MaterialRandomChanger : Behaviour
{
    public List<Material?> materials = new();

    protected override void OnStart()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null || materials.Count == 0) return;
        var m = materials[Random.Shared.Next(materials.Count)];
        if (m != null) r.sharedMaterial = m;
    }
}

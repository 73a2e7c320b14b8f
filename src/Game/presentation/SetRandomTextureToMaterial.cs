using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

using TorqueTrails.Game.Framework;

/// <summary>Each time it is enabled, puts one texture from the list (never the last) on the renderer's own material.</summary>
public class SetRandomTextureToMaterial : Behaviour
{
    public List<string> Tex = new();
    public MeshRenderer? render;
    public string TextureName = "_mask3";

    protected override void OnEnable()
    {
        if (render == null || Tex.Count == 0) return;
        var t = AceHelper.GetOneFromArray(Tex.ToArray());
        if (t != null) render.material.SetTexture(TextureName, t);
    }
}

using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Riding;

using TorqueTrails.Game.Presentation;

/// <summary>The sea's wave crests: one mesh built once, kept under the camera without the crests jumping, rising and sinking on the swell.</summary>
[Collection("RunState")]
public sealed class SeaSwellTests : Framework.FrameworkTest
{
    private (SeaSwell Sea, Transform Camera) Harbour(float drift)
    {
        var cam = Scene.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        var o = Scene.CreateObject("Swell");
        o.transform.position = new Vector3(-30, -1.6f, 0);
        o.AddComponent<MeshRenderer>();
        var sea = o.AddComponent(new SeaSwell { tile = 40, tiles = 4, crestsPerTile = 30, swell = 0.15f, period = 3, phase = 0.2f, drift = drift, nearZ = -8, farZ = 60 });
        return (sea, cam.transform);
    }

    [Fact]
    public void The_crests_follow_the_camera_a_whole_tile_at_a_time_and_the_mesh_is_built_once()
    {
        var (sea, cam) = Harbour(drift: 0.7f);
        Host.Step();
        var mesh = sea.GetComponent<MeshRenderer>()!.mesh;
        Assert.NotNull(mesh);
        Assert.Equal(MeshKind.Custom, mesh!.Kind);
        Assert.NotEmpty(mesh.Vertices);
        Assert.True(mesh.Vertices.Length < 65535, "one draw: " + mesh.Vertices.Length + " vertices");

        for (int i = 0; i < 400; i++)
        {
            // the rider races along, stops, backs up a little
            float x = i < 250 ? i * 0.37f : 92.5f - (i - 250) * 0.05f;
            cam.position = new Vector3(x, 2, -11);
            Host.Step();
            float t = Time.timeSinceLevelLoad;
            float left = sea.transform.position.X;
            // wherever the layer is, its pattern lines up with the drifting sea: crests never jump
            float tiles = (left - 0.7f * t) / 40f;
            Assert.True(MathF.Abs(tiles - MathF.Round(tiles)) < 1e-3f, $"frame {i}: the layer's edge at {left} is off the pattern by {tiles - MathF.Round(tiles)} tiles");
            // and it reaches at least one and a half tiles past the camera on both sides
            Assert.InRange(x - left, 60f - 1e-3f, 100f + 1e-3f);
            Assert.InRange(sea.transform.position.Y, -1.6f - 0.15f - 1e-4f, -1.6f + 0.15f + 1e-4f);
        }
        Assert.Same(mesh, sea.GetComponent<MeshRenderer>()!.mesh);
    }

    [Fact]
    public void Every_tile_holds_the_same_crests_within_its_own_length_and_the_band_of_sea()
    {
        var (sea, _) = Harbour(drift: 0);
        var v = sea.BuildCrests().Vertices;
        Assert.All(v, p =>
        {
            Assert.InRange(p.X, 0f, 160f);
            Assert.InRange(p.Z, -8f - 4f, 60f + 4f);
            Assert.InRange(p.Y, 0f, 1f);
        });
        // the pattern repeats: tile k is tile 0 moved by k tiles
        int perTile = v.Length / 4;
        for (int k = 1; k < 4; k++)
            for (int i = 0; i < perTile; i++)
                Assert.True(Vector3.Distance(v[i] + new Vector3(40f * k, 0, 0), v[k * perTile + i]) < 1e-3f, $"tile {k}, vertex {i}");
        // crests stay inside their tile, so neighbouring tiles never overlap
        for (int i = 0; i < perTile; i++) Assert.InRange(v[i].X, 0f, 40f);
    }
}

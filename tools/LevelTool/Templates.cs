using System.Text.Json.Nodes;
using TorqueTrails.Levels;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Tools;

/// <summary>The five shop pets (low-poly primitives) and the sound controller.</summary>
internal static class Templates
{
    public static JsonObject Pet(int i) => i switch
    {
        // a bird: round body, wings that flap on a wave
        0 => O("Pet0", comps: [], children:
        [
            Prop("Body", "sphere", "#FF7043", V(0, 0, 0), V(0.35, 0.3, 0.45), null, false),
            Prop("Beak", "box", "#FFCA28", V(0, 0, 0.25), V(0.08, 0.06, 0.12), null, false),
            Prop("Eye", "sphere", "#111111", V(0.12, 0.07, 0.15), V(0.06, 0.06, 0.06), null, false),
            O("WingL", V(0.18, 0.05, 0), comps: [Mesh("box", "#FFAB91"), Wave(25, 9)], scale: V(0.3, 0.04, 0.22)),
        ]),
        // a drone: a flat body with four spinning rotors
        1 => O("Pet1", comps: [], children:
        [
            Prop("Body", "box", "#37474F", V(0, 0, 0), V(0.35, 0.1, 0.35), null, false),
            Prop("Light", "sphere", "#00E676", V(0.18, 0, 0), V(0.06, 0.06, 0.06), null, false),
            Rotor(0.2, 0.2), Rotor(-0.2, 0.2), Rotor(0.2, -0.2), Rotor(-0.2, -0.2),
        ]),
        // a fish in a bubble
        2 => O("Pet2", comps: [], children:
        [
            O("Bubble", scale: V(0.6, 0.6, 0.6), comps: [C("MeshRenderer", ("mesh", "sphere"), ("sharedMaterial", new JsonObject { ["color"] = "#B3E5FC50", ["transparent"] = true }))]),
            Prop("Fish", "sphere", "#FFA000", V(0, 0, 0), V(0.16, 0.16, 0.28), null, false),
            Prop("Tail", "box", "#FF6F00", V(0, 0, -0.17), V(0.02, 0.14, 0.08), null, false),
        ]),
        // a little ghost that bobs
        3 => O("Pet3", comps: [C("TrignometricScale", ("Speed", V(0.05, 0.08, 0.05)), ("Frequency", V(4, 4, 4)))], children:
        [
            Prop("Sheet", "capsule", "#F5F5F5", V(0, 0, 0), V(0.35, 0.3, 0.35), null, false),
            Prop("EyeL", "sphere", "#212121", V(0.16, 0.08, 0.06), V(0.05, 0.08, 0.05), null, false),
            Prop("EyeR", "sphere", "#212121", V(0.16, 0.08, -0.06), V(0.05, 0.08, 0.05), null, false),
        ]),
        // a tiny plane with a spinning propeller
        _ => O("Pet4", comps: [], children:
        [
            Prop("Fuselage", "capsule", "#E53935", V(0, 0, 0), V(0.14, 0.25, 0.14), V(90, 0, 0), false),
            Prop("Wing", "box", "#FFFFFF", V(0, 0, 0.02), V(0.6, 0.03, 0.12), null, false),
            Prop("Tail", "box", "#FFFFFF", V(0, 0.08, -0.22), V(0.02, 0.12, 0.08), null, false),
            O("Propeller", V(0, 0, 0.27), scale: V(0.3, 0.04, 0.02), comps: [Mesh("box", "#424242"), C("ObjectRotate", ("speedVector", V(0, 0, 900)))]),
        ]),
    };

    private static JsonObject Rotor(double x, double z) =>
        O("Rotor", V(x, 0.07, z), scale: V(0.22, 0.01, 0.03), comps: [Mesh("box", "#B0BEC5"), C("ObjectRotate", ("speedVector", V(0, 1080, 0)))]);

    private static JsonObject Wave(double angle, double freq) =>
        C("pingPongRotate", ("InvokeTime", new JsonArray(0.15, 0.3)), ("rotateSpeed", angle * freq), ("catchUpSpeed", 20.0));

    /// <summary>
    /// Loop names under the controller: the ambience, menu and engine loops and the five music tracks.
    /// The volumes leave headroom: the clips' peaks at these volumes add up to under full scale for
    /// the loudest line-up a ride can play (music, ambience and engine under the crash pair or the
    /// two finish jingles), so the master limiter only ever has to catch the unforeseen.
    /// </summary>
    private static readonly (string Name, double Volume)[] Loops =
    [
        ("EngineSound", 0.3), ("AirportLevel", 0.28), ("ForestLevel", 0.28), ("WaterLevel", 0.28), ("MainMenuBG", 0.5),
        ("BG_Music1", 0.22), ("BG_Music2", 0.22), ("BG_Music3", 0.22), ("BG_Music4", 0.22), ("BG_Music5", 0.22),
    ];

    private static readonly (string Name, double Volume)[] OneShots =
    [
        ("Click", 0.35), ("Denied", 0.35), ("Coin", 0.5), ("ObstacleHit", 0.3), ("PlayerDeath", 0.22), ("GameComplete", 0.32), ("GameOver", 0.4), ("GameEnd", 0.22),
    ];

    public static JsonObject SoundController()
    {
        var rows = new JsonArray();
        foreach (var (n, v) in OneShots) rows.Add(new JsonObject { ["name"] = n, ["clip"] = "clip:" + n, ["volume"] = v });
        var loops = Loops.Select(l => O(l.Name, comps: [C("AudioSource", ("clip", "clip:" + l.Name), ("loop", true), ("volume", l.Volume), ("enabled", false))])).ToArray();
        return O("SoundController", comps:
        [
            C("SoundController", ("SingleShotSounds", rows), ("_engineSound", "./EngineSound#AudioSource")),
        ], children: loops);
    }
}

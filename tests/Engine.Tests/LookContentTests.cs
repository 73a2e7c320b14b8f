/*
 * Covers the checks on texture recipes and particle settings, the particle pool, and what a scene
 * load does to the backdrop. Recipe tests parse JSON strings directly. Tests that need the scene
 * loader write a small content folder with WriteContent, then let Load swap in a host for it and
 * load scene "S"; the messages are read back from Log. The pool test calls Advance itself, so its
 * timing does not depend on frames.
 */
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Engine.Tests;

/// <summary>Texture recipes and particle settings: what the content check refuses, and the pool's behaviour.</summary>
[Collection("Engine")]
public sealed class LookContentTests : HostTest
{
    /// <summary>
    /// A valid recipe that each row below spoils in one field. It is taken apart at ", ", so it
    /// must stay flat, with no value containing a comma and a space.
    /// </summary>
    private const string Good = """{"name": "tar", "pattern": "asphalt", "size": 64, "period": 4, "noise": 0.3, "grain": 2, "contrast": 0.5, "lines": 2, "markWidth": 0.04, "mark": "#FFFFFF"}""";

    [Theory]
    [InlineData("\"size\": 100", "size")]
    [InlineData("\"size\": 1024", "size")]
    [InlineData("\"period\": 0", "period")]
    [InlineData("\"noise\": 1.5", "noise")]
    [InlineData("\"grain\": 0.5", "grain")]
    [InlineData("\"contrast\": -0.1", "contrast")]
    [InlineData("\"lines\": 40", "lines")]
    [InlineData("\"markWidth\": 0.6", "markWidth")]
    [InlineData("\"pattern\": \"marble\"", "pattern")]
    [InlineData("\"shine\": 1", "shine")]
    [InlineData("\"mark\": \"white\"", "mark")]
    public void A_texture_recipe_out_of_range_is_refused_with_the_file_the_recipe_and_the_field(string change, string field)
    {
        // Takes the text between the first two quotes: for "size": 100 the closing quote is at
        // index 5, which leaves size. A key that Good does not have, such as shine, removes
        // nothing and tests the refusal of unknown fields.
        string key = change[1..change.IndexOf('"', 1)];
        // the changed field replaces the good one (or is added)
        var fields = Good.Trim('{', '}').Split(", ").Where(f => !f.StartsWith("\"" + key + "\"", StringComparison.Ordinal)).Append(change);
        string json = "{\"textures\": [{" + string.Join(", ", fields) + "}]}";
        var e = Assert.Throws<ContentException>(() => TextureRecipes.Parse(json, "content/textures.json"));
        Assert.Contains("content/textures.json: tar: field '" + field + "'", e.Message);
    }

    [Fact]
    public void Good_recipes_load_by_name_and_a_repeated_name_is_refused()
    {
        var book = TextureRecipes.Parse("{\"textures\": [" + Good + "]}", "t.json");
        var r = book.Get("tar")!;
        Assert.Equal((TexturePattern.Asphalt, 64, 4f), (r.pattern, r.size, r.period));
        // Names are matched with regard to case.
        Assert.Null(book.Get("Tar"));
        var e = Assert.Throws<ContentException>(() => TextureRecipes.Parse("{\"textures\": [" + Good + "," + Good + "]}", "t.json"));
        Assert.Contains("field 'name'", e.Message);
    }

    [Fact]
    public void The_committed_recipes_are_sound_and_cover_every_surface_kind()
    {
        // Reads the real textures.json, so renaming or dropping one of the recipes listed below
        // fails here.
        var book = TextureRecipes.Load(Path.Combine(ContentLocator.Find()!, "textures.json"));
        foreach (var name in new[] { "asphalt", "concrete", "grass", "dirt", "sand", "planks", "metal", "water" })
            Assert.NotNull(book.Get(name));
    }

    /// <summary>
    /// Writes the least a host needs to load scene "S": the build list, the recipes and the scene
    /// itself. The folder is noted in _roots so that Dispose can delete it.
    /// </summary>
    private string WriteContent(string textures, string scene)
    {
        var root = Path.Combine(Path.GetTempPath(), "tt-look-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": ["S"] }""");
        File.WriteAllText(Path.Combine(root, "textures.json"), textures);
        File.WriteAllText(Path.Combine(root, "scenes", "S.json"), scene);
        _roots.Add(root);
        return root;
    }

    private readonly List<string> _roots = new();

    public override void Dispose()
    {
        // The host goes first, so that it no longer uses the content folders when they are
        // deleted.
        base.Dispose();
        foreach (var r in _roots) try { Directory.Delete(r, true); } catch (IOException) { }
    }

    /// <summary>
    /// The content root is fixed when a host is built, so the current one is disposed and replaced.
    /// The result is whether the scene loaded; the reason for a refusal has to be looked up in Log.
    /// </summary>
    private bool Load(string root)
    {
        Host.Dispose();
        Host = new HeadlessHost(new HostOptions { ContentRoot = root });
        return World.Scenes.LoadNow("S");
    }

    [Theory]
    [InlineData("""{"texture": "tar", "color": "#808080"}""", true, null)]
    [InlineData("""{"texture": "tarmac", "color": "#808080"}""", false, "field 'sharedMaterial.texture': no texture recipe named 'tarmac'")]
    public void A_material_names_a_texture_recipe_that_must_exist(string material, bool loads, string? error)
    {
        var root = WriteContent("{\"textures\": [" + Good + "]}",
            "{\"objects\": [{\"name\": \"Road\", \"components\": [{\"type\": \"MeshRenderer\", \"mesh\": \"box\", \"sharedMaterial\": " + material + "}]}]}");
        Assert.Equal(loads, Load(root));
        // The second argument prints the whole log on failure, since the message that did appear
        // is the best clue.
        if (error != null) Assert.True(Log.Contains(error), string.Join("\n", Log.Lines.Select(l => l.Text)));
    }

    [Theory]
    [InlineData("\"lifetime\": 0", "settings.lifetime")]
    [InlineData("\"maxParticles\": 5000", "settings.maxParticles")]
    [InlineData("\"spread\": 200", "settings.spread")]
    [InlineData("\"rate\": -1", "settings.rate")]
    [InlineData("\"size\": 1e39", "settings.size")]
    [InlineData("\"direction\": [0, 0, 0]", "settings.direction")]
    [InlineData("\"colorStart\": [2, 0, 0, 1]", "settings.colorStart")]
    public void A_particle_setting_out_of_range_is_refused_with_the_file_the_object_and_the_field(string setting, string field)
    {
        // The emitter sits on a child, so the message has to give the path Bike/Dust and not just
        // the object's name.
        var root = WriteContent("{\"textures\": []}",
            "{\"objects\": [{\"name\": \"Bike\", \"children\": [{\"name\": \"Dust\", \"components\": [{\"type\": \"ParticleEmitter\", \"settings\": {" + setting + "}}]}]}]}");
        Assert.False(Load(root));
        var line = Log.Lines.Select(l => l.Text).FirstOrDefault(l => l.Contains("ParticleEmitter", StringComparison.Ordinal));
        // a number too large for a float is refused by the loader itself, before the emitter's own range check
        var tooLarge = Log.Lines.Select(l => l.Text).FirstOrDefault(l => l.Contains("too large", StringComparison.Ordinal));
        Assert.Contains("S.json", line ?? tooLarge ?? "");
        Assert.Contains("Bike/Dust", line ?? tooLarge ?? "");
        if (line != null) Assert.Contains(field + ":", line);
        else Assert.True(tooLarge!.Contains("size", StringComparison.Ordinal), tooLarge);
    }

    [Fact]
    public void The_pool_keeps_its_size_replaces_the_oldest_and_allocates_nothing_while_emitting_and_moving()
    {
        var o = World.CreateObject("Fx");
        var e = o.AddComponent<ParticleEmitter>();
        // At 200 births a second and a life of 1 s the emitter would want 200 particles alive,
        // four times the pool, so the pool stays full and has to reuse its slots. No jitter keeps
        // the time of death exact.
        e.settings = new ParticleSettings { maxParticles = 50, lifetime = 1f, lifetimeJitter = 0f, rate = 200f, gravity = -10f };
        e.emitting = true;
        // 0.001 s at 200 a second is a fifth of a particle, so nothing is born yet.
        e.Advance(0.001f);
        Assert.Equal(0, e.LiveCount);
        e.Emit(30);
        Assert.Equal(30, e.LiveCount);

        // 50 steps of 1/60 s are about 0.83 s and some 166 births, enough to fill the pool and
        // begin replacing before memory is measured.
        for (int i = 0; i < 50; i++) e.Advance(1 / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each step brings about three births, and each tenth step a burst of 20 on top, so the
        // measured stretch covers both ways of emitting into a full pool.
        for (int i = 0; i < 2000; i++)
        {
            e.Advance(1 / 60f);
            if (i % 10 == 0) e.Emit(20, new System.Numerics.Vector3(i, 0, 0), System.Numerics.Vector3.UnitY);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(50, e.Capacity);
        Assert.Equal(50, e.LiveCount);

        // particles age out once nothing new is born; gravity pulls them down
        e.emitting = false;
        e.Clear();
        e.Emit(1, System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitX);
        // Half a second, well within the life of 1 s, leaves the particle alive to be inspected.
        // The 40 steps after it bring its age to about 1.17 s and it must be gone.
        for (int i = 0; i < 30; i++) e.Advance(1 / 60f);
        Assert.True(e.Live[0].Position.Y < 0 && e.Live[0].Position.X > 0);
        for (int i = 0; i < 40; i++) e.Advance(1 / 60f);
        Assert.Equal(0, e.LiveCount);
    }

    [Fact]
    public void A_scene_load_takes_the_last_scenes_backdrop_down_unless_the_load_fails()
    {
        World.Scenes.Register("Level", _ => World.Render.backdrop = new Backdrop { name = "airport" });
        // Menu's builder touches nothing, so the empty backdrop at the end can only come from the
        // load itself.
        World.Scenes.Register("Menu", _ => { });
        World.Scenes.Register("Broken", _ => throw new ContentException("Broken.json: bad"));
        Assert.True(World.Scenes.LoadNow("Level"));
        Assert.Equal("airport", World.Render.backdrop?.name);
        // The failing builder throws after Level was shown, and Level's backdrop must stay up: it
        // may be taken down only once the new scene has succeeded.
        Assert.False(World.Scenes.LoadNow("Broken"));
        Assert.Equal("airport", World.Render.backdrop?.name);
        Assert.True(World.Scenes.LoadNow("Menu"));
        Assert.Null(World.Render.backdrop);
    }
}

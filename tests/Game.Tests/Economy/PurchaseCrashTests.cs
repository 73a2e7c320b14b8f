using System.Text.Json;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Economy;

using TorqueTrails.Game.Economy;
using TorqueTrails.Game.Framework;

/// <summary>
/// A purchase takes the coins and grants the item in one write of the store: whatever goes wrong,
/// and whenever, the saved file holds both or neither.
/// </summary>
[Collection("RunState")]
public sealed class PurchaseCrashTests : EconomySceneTest, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-buy-" + Guid.NewGuid().ToString("N"));

    private string PrefsFile => Path.Combine(_dir, "prefs.json");

    /// <summary>What a new start of the game finds: the saved file, read as it is.</summary>
    private (int Coins, int Owned) Saved()
    {
        if (!File.Exists(PrefsFile)) return (0, 0);
        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsFile));
        var ints = doc.RootElement.GetProperty("ints");
        int Get(string k) => ints.TryGetProperty(k, out var v) ? v.GetInt32() : 0;
        return (Get(PrefKeys.TotalCurrency), Get("Player_Pucharse_status_of_1"));
    }

    /// <summary>The game as shipped: a fault in a step is logged and the frame goes on (and saves).</summary>
    private void StartGame()
    {
        StartHost(_dir);
        World.RethrowErrors = false;
        OpenRiders(1000);
        Host.Step();
        Assert.Equal((1000, 0), Saved());
        Press(Card + "/Next");
        Press(Card + "/Select");
    }

    [Fact]
    public void A_fault_between_taking_the_coins_and_granting_the_rider_saves_neither()
    {
        StartGame();
        Purchase.BetweenChargeAndGrant = () => throw new IOException("the power went");
        Press(PopUps + "/PurchasePopUp/PYes");
        Assert.Contains(Logs.Of(LogLevel.Error), l => l.Contains("the power went", StringComparison.Ordinal));
        Assert.Equal((1000, 0), Saved());
        Assert.Equal(1000, Balance);

        Purchase.BetweenChargeAndGrant = null;
        Press(Card + "/Select");
        Press(PopUps + "/PurchasePopUp/PYes");
        Assert.Equal((250, 1), Saved());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the rider's flag was stored as not owned before: it is put back so
    public void A_fault_after_the_rider_is_granted_takes_the_grant_back_with_the_coins(bool flagStoredBefore)
    {
        StartHost(_dir);
        World.RethrowErrors = false;
        if (flagStoredBefore) PlayerPrefs.SetInt("Player_Pucharse_status_of_1", 0);
        OpenRiders(1000);
        Host.Step();
        Press(Card + "/Next");
        Press(Card + "/Select");
        Purchase.AfterGrants = () => throw new IOException("the power went");
        Press(PopUps + "/PurchasePopUp/PYes");
        Host.Step();
        Assert.Equal((1000, 0), Saved());
        Assert.Equal(flagStoredBefore, PlayerPrefs.HasKey("Player_Pucharse_status_of_1"));
        Assert.Equal("Buy", Text(Card + "/Select/Label"));
    }

    [Fact]
    public void A_save_that_dies_before_its_file_is_complete_leaves_the_old_file_with_neither()
    {
        StartGame();
        // the save's temporary file cannot be made: as if the game died while writing it
        Directory.CreateDirectory(PrefsFile + ".tmp");
        int writes = World.Prefs.Writes;
        Press(PopUps + "/PurchasePopUp/PYes");
        Assert.Equal(writes, World.Prefs.Writes);
        Assert.Equal((1000, 0), Saved());

        Directory.Delete(PrefsFile + ".tmp");
        Host.Step();
        // both in the one write the next frame made
        Assert.Equal(writes + 1, World.Prefs.Writes);
        Assert.Equal((250, 1), Saved());
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/*
 * Pins the exact strings PrefKeys builds for stored preferences and the defaults its readers give
 * when nothing is stored. PlayerPrefs finds values by these strings, so a changed spelling, even
 * of an odd one, would lose what players have already saved.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Framework;

using TorqueTrails.Game.Framework;

[Collection("RunState")]
public sealed class PrefKeysTests : FrameworkTest
{
    [Theory]
    [InlineData(0, "Level_0")]
    [InlineData(7, "Level_7")]
    [InlineData(79, "Level_79")]
    public void Level_keys(int n, string key) => Assert.Equal(key, PrefKeys.Level_(n));

    [Fact]
    public void Composite_keys_are_plain_concatenations()
    {
        Assert.Equal("UnlockedPet3", PrefKeys.UnlockedPet(3));
        Assert.Equal("Player_Pucharse_status_of_2", PrefKeys.Player_Pucharse_status_of_(2));
        Assert.Equal("AirportLevel3BestScore", PrefKeys.BestScore("AirportLevel3"));
    }

    /// <summary>
    /// Pet 0 reads 1 and pets 1 to 4 read 0 without a stored value. The last check shows that
    /// reading a default does not write it.
    /// </summary>
    [Fact]
    public void A_fresh_store_reads_the_readers_defaults()
    {
        Assert.Equal(1, PrefKeys.ReadUnlockedPet(0));
        Assert.All(Enumerable.Range(1, 4), i => Assert.Equal(0, PrefKeys.ReadUnlockedPet(i)));
        Assert.Equal("Level_2", PrefKeys.ReadNextLevel());
        Assert.False(PlayerPrefs.HasKey(PrefKeys.UnlockedPet(0)));
    }

    [Fact]
    public void After_delete_all_the_defaults_come_back()
    {
        PlayerPrefs.SetString(PrefKeys.nextLevel, "Level_9");
        // Stores 0 where the default is 1, so a 1 read after DeleteAll must be the default.
        PlayerPrefs.SetInt(PrefKeys.UnlockedPet(0), 0);
        PlayerPrefs.SetInt(PrefKeys.TotalCurrency, 500);
        Assert.Equal("Level_9", PrefKeys.ReadNextLevel());

        PlayerPrefs.DeleteAll();

        Assert.Equal("Level_2", PrefKeys.ReadNextLevel());
        Assert.Equal(1, PrefKeys.ReadUnlockedPet(0));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.TotalCurrency));
    }

    [Fact]
    public void A_preference_button_writes_the_key_the_readers_use()
    {
        var button = MakeButton("UnlockAll", ButtonType.SetPlayerPrefenceInt, b =>
        {
            // For this button type stringValue is the key and levelToLoad the number as text: "3"
            // ends up as the integer 3 under Level_7.
            b.stringValue = PrefKeys.Level_(7);
            b.levelToLoad = "3";
        });
        Click(button);
        Assert.Equal(3, PlayerPrefs.GetInt("Level_7"));
    }
}

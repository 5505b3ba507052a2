/*
 * Pins how PlayerData's cached balance and the host's preference store follow each other when
 * coins are added, deducted and loaded, and which values the run state begins with. PlayerData and
 * GameConstantLocal hold static state, so the constructor resets both after creating a host on a
 * temporary folder of its own, and Dispose removes host and folder. Several tests first give the
 * cache and the stored CurrentCash different values, so the result shows which of the two a method
 * started from. Reading through a second PrefStore on the same folder shows what reached the disk.
 */
using Haulwell.Engine;
using Haulwell.Game.State;
using Xunit;

namespace Haulwell.Game.Tests.State;

[Collection(RunState.Name)]
public class PlayerDataTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "hw-pd-" + Guid.NewGuid().ToString("N"));
    Host _host;

    public PlayerDataTests()
    {
        _host = new Host(new HostOptions { ProfileFolder = _dir });
        PlayerData.ResetToProcessStart();
        GameConstantLocal.ResetToProcessStart();
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A balance of 0 stays at 0, while 1 goes to -299: the balance is tested before the
    /// subtraction and not clamped after it.
    /// </summary>
    [Theory]
    [InlineData(0, 300, 0)]
    [InlineData(100, 300, -200)]
    [InlineData(5000, 300, 4700)]
    [InlineData(1, 300, -299)]
    public void Deduct_takes_only_from_a_positive_balance_and_always_saves(int balance, int amount, int expected)
    {
        PlayerData.currency = balance;
        // Differs from each expected result, so even the row that deducts nothing must overwrite
        // it to pass.
        _host.Prefs.SetInt("CurrentCash", 123456);
        PlayerData.DeductCurrency(amount);
        Assert.Equal(expected, PlayerData.currency);
        Assert.Equal(expected, _host.Prefs.GetInt("CurrentCash"));
    }

    [Fact]
    public void Add_starts_from_the_stored_balance_not_the_cached_one()
    {
        // The cached 10 must play no part: 1000 + 50 gives 1050, where the cache would give 60.
        PlayerData.currency = 10;
        _host.Prefs.SetInt("CurrentCash", 1000);
        PlayerData.AddCurrency(50);
        Assert.Equal(1050, PlayerData.currency);
        Assert.Equal(1050, new PrefStore(_dir).GetInt("CurrentCash"));
    }

    [Fact]
    public void Load_on_a_store_without_cash_clears_every_key_and_logs()
    {
        _host.Prefs.SetInt("Levels", 7);
        _host.Prefs.SetString("MobileControlType", "Tilt");
        PlayerData.currency = 999;
        PlayerData.LoadCurrency();
        Assert.Equal(0, PlayerData.currency);
        Assert.False(_host.Prefs.HasKey("Levels"));
        Assert.False(_host.Prefs.HasKey("MobileControlType"));
        Assert.True(_host.Prefs.HasKey("CurrentCash"));
        Assert.Equal(0, _host.Prefs.GetInt("CurrentCash"));
        Assert.True(_host.Log.Contains("Player data has been reset."));
    }

    [Fact]
    public void Load_on_a_started_store_that_lost_only_its_coins_keeps_the_rest()
    {
        // As the store leaves it after setting aside an unreadable "CurrentCash".
        File.WriteAllText(Path.Combine(_dir, PrefStore.FileName), """
            {"version":1,"entries":{
              "StartingReward":{"type":"int","value":1},
              "CurrentCash":{"type":"int","value":"12000"},
              "Levels":{"type":"int","value":7},
              "Titan":{"type":"int","value":1}}}
            """);
        _host.Dispose();
        // The new host reads the file just written, which holds StartingReward; the wiped store of
        // the test above has no such key.
        _host = new Host(new HostOptions { ProfileFolder = _dir });
        PlayerData.currency = 999;

        PlayerData.LoadCurrency();

        Assert.Equal(0, PlayerData.currency);
        Assert.Equal(7, _host.Prefs.GetInt("Levels"));
        Assert.Equal(1, _host.Prefs.GetInt("Titan"));
        Assert.Equal(0, new PrefStore(_dir).GetInt("CurrentCash"));
        Assert.False(_host.Log.Contains("Player data has been reset."));
    }

    [Fact]
    public void Load_reads_the_stored_balance_and_unlock_writes_one()
    {
        _host.Prefs.SetInt("CurrentCash", 1234);
        PlayerData.LoadCurrency();
        Assert.Equal(1234, PlayerData.currency);
        PlayerData.Unlock("Atlas 460");
        Assert.Equal(1, _host.Prefs.GetInt("Atlas 460"));
    }

    [Fact]
    public void Run_state_starts_with_level_three_and_two_loaded_boxes()
    {
        // Nothing is set here; the values come from the reset in the constructor.
        Assert.Equal(3, GameConstantLocal.LevelId);
        Assert.Equal(2, GameConstantLocal.noOfLoadedObjects);
        Assert.Equal(1, GameConstantLocal.activeContainer);
        Assert.False(GameConstantLocal.isEnd || GameConstantLocal.forkControls || GameConstantLocal.timesup);
        Assert.Equal("Color1", PrefKeys.Color(1));
    }
}

/*
 * Turns the rows of four save tables into records and writes them back, and reads the lifetime
 * figures. Each getter hands a mapper to its table's Statement.Read, which first waits for queued
 * overwrites. Each update goes to Statement.Write, which queues the values, collects them for the
 * end of a run, or runs them at once inside a transaction. A mapper's column numbers and its
 * update's argument order must describe the same row layout.
 */
using Drovane.Platform;
using Microsoft.Data.Sqlite;

namespace Drovane.Save;

// The read and the overwrite of each table, and the lifetime figures.
public sealed partial class DataService
{
    /// <summary>The player's figures over all runs (zeros before the first run ends); null when they cannot be read.</summary>
    public LifetimeStats? GetLifetimeStats()
    {
        // Waits before taking the lock: WaitForWrites returns at once on a thread that already
        // holds _gate, so in the other order a run still queued would be missing from the figures.
        WaitForWrites();
        lock (_gate)
        {
            try
            {
                return LifetimeStatsTable.Read(_connection);
            }
            catch (SqliteException e)
            {
                // The row getters throw SaveReadException on a refused query; here it is only
                // logged, so the caller has to handle null.
                _logger.Write(LogLevel.Warning, $"The lifetime statistics could not be read: {e.Message}");
                return null;
            }
        }
    }

    /// <summary>
    /// A missing row gives null, but a column that is NULL or holds no whole number in int range
    /// makes row.Int throw SaveReadException.
    /// </summary>
    public General? GetUser(int rowID) => _general.Read(rowID, static row => new General
    {
        ID = row.Int(0),
        Total_Coin = row.Int(1),
        Total_Exp_Point = row.Int(2),
        Total_Missile = row.Int(3),
        Total_Bomb = row.Int(4),
        Total_Magnet = row.Int(5),
        Total_Bhavander = row.Int(6),
    });

    public General UpdateUserData(int idNo, int totalCoin, int totalEXP, int totalMissile, int totalBomb, int totalMagnet, int totalBhavander)
    {
        SaveUserData(idNo, totalCoin, totalEXP, totalMissile, totalBomb, totalMagnet, totalBhavander);
        // Built from the arguments, not read back: the write may still be queued, and a later
        // refusal does not change this record.
        return new General
        {
            ID = idNo,
            Total_Coin = totalCoin,
            Total_Exp_Point = totalEXP,
            Total_Missile = totalMissile,
            Total_Bomb = totalBomb,
            Total_Magnet = totalMagnet,
            Total_Bhavander = totalBhavander,
        };
    }

    /// <summary>As <see cref="UpdateUserData"/>, without making the row's record: the save made at every launch and pickup in play.</summary>
    public void SaveUserData(int idNo, int totalCoin, int totalEXP, int totalMissile, int totalBomb, int totalMagnet, int totalBhavander) =>
        _general.Write(idNo, null, totalCoin, totalEXP, totalMissile, totalBomb, totalMagnet, totalBhavander);

    /// <summary>
    /// A NULL name reads as an empty string, while a NULL number throws.
    /// </summary>
    public Update_Power_Price? Get_Power_Update(int rowID) => _powerPrice.Read(rowID, static row => new Update_Power_Price
    {
        ID = row.Int(0),
        PowerName = row.Text(1),
        Price1 = row.Int(2),
        Price2 = row.Int(3),
        Price3 = row.Int(4),
        Price4 = row.Int(5),
        Price5 = row.Int(6),
        Price6 = row.Int(7),
        Current_Status = row.Int(8),
        Current_Value = row.Int(9),
    });

    public Update_Power_Price Update_Update_Power_Price(int idNo, string powerName, int price1, int price2, int price3, int price4, int price5, int price6, int currentStatus, int currentValue)
    {
        // Runs before the write, so a name refused here leaves nothing queued.
        RequireNoComma(powerName, nameof(powerName));
        var p = new Update_Power_Price
        {
            ID = idNo,
            PowerName = powerName,
            Price1 = price1,
            Price2 = price2,
            Price3 = price3,
            Price4 = price4,
            Price5 = price5,
            Price6 = price6,
            Current_Status = currentStatus,
            Current_Value = currentValue,
        };
        // The numbers fill the columns around the name in order. All are ints, so two swapped ones
        // would compile and land in each other's columns; only a wrong count throws.
        _powerPrice.Write(idNo, powerName, price1, price2, price3, price4, price5, price6, currentStatus, currentValue);
        return p;
    }

    public PlayArea_Info? Get_Playarea_Info(int rowID) => _playArea.Read(rowID, static row => new PlayArea_Info
    {
        ID = row.Int(0),
        SelectedCar = row.Int(1),
        Magnet_Ground = row.Int(2),
        Bomb_Ground = row.Int(3),
        Missile_Ground = row.Int(4),
        Maelstrom_Ground = row.Int(5),
        Magnet_Time = row.Int(6),
        Maelstrom_Time = row.Int(7),
        Coin_Speed = row.Int(8),
    });

    public PlayArea_Info Update_Playarea_Info(int idNo, int selectedCar, int magnetGround, int bombGround, int missileGround, int maelstromGround, int magnetTime, int maelstromTime, int coinSpeed)
    {
        var p = new PlayArea_Info
        {
            ID = idNo,
            SelectedCar = selectedCar,
            Magnet_Ground = magnetGround,
            Bomb_Ground = bombGround,
            Missile_Ground = missileGround,
            Maelstrom_Ground = maelstromGround,
            Magnet_Time = magnetTime,
            Maelstrom_Time = maelstromTime,
            Coin_Speed = coinSpeed,
        };
        // Null marks a table without a text column; the id and eight numbers make the nine columns
        // the getter maps.
        _playArea.Write(idNo, null, selectedCar, magnetGround, bombGround, missileGround, maelstromGround, magnetTime, maelstromTime, coinSpeed);
        return p;
    }

    public Car_Lock? Get_Car_Info(int rowID) => _carLock.Read(rowID, static row => new Car_Lock { ID = row.Int(0), Car_Name = row.Text(1), Flag = row.Int(2), Price = row.Int(3), Purchased = row.Int(4) });

    public Car_Lock Update_Car_Info(int idNo, string carName, int flag, int price, int purchased)
    {
        RequireNoComma(carName, nameof(carName));
        var c = new Car_Lock { ID = idNo, Car_Name = carName, Flag = flag, Price = price, Purchased = purchased };
        // With the name in column 1, flag, price and purchased go to columns 2, 3 and 4, where
        // Get_Car_Info reads them.
        _carLock.Write(idNo, carName, flag, price, purchased);
        return c;
    }
}

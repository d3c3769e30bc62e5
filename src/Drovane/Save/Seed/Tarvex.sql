-- The save database every new player starts from ("Tarvex.db" in the game's read-only data).
--
-- The game copies this file into the player's data folder on the first start and from then on
-- only reads rows by ID and overwrites whole rows by ID: it never creates a table, inserts or
-- deletes a row. Every row the game asks for must therefore be here.
--
-- Text columns must not hold a comma: a row is read back by turning it into one line of text
-- and cutting that line at every comma, so a comma inside a text would shift every later column.
-- The CHECK constraints keep such a text out of the file, whoever writes it.
--
-- After editing this script, rebuild Tarvex.db beside it: the save tests build a database from
-- this script, compare it with the committed file and, when they differ, say where the fresh
-- file was written.

PRAGMA page_size = 4096;
PRAGMA journal_mode = DELETE;

BEGIN;

-- The player's totals. Row 1 only.
CREATE TABLE General (
    ID              INTEGER PRIMARY KEY AUTOINCREMENT,
    Total_Coin      INTEGER NOT NULL,
    Total_Exp_Point INTEGER NOT NULL,
    Total_Missile   INTEGER NOT NULL,
    Total_Bomb      INTEGER NOT NULL,
    Total_Magnet    INTEGER NOT NULL,
    Total_Bhavander INTEGER NOT NULL
);

-- The settings the arena runs with. Row 1 only. Columns 2 to 8 mirror Current_Value of
-- Update_Power_Price rows 1 to 7; SelectedCar is a Car_Lock row id.
CREATE TABLE PlayArea_Info (
    ID               INTEGER PRIMARY KEY AUTOINCREMENT,
    SelectedCar      INTEGER NOT NULL,
    Magnet_Ground    INTEGER NOT NULL,
    Bomb_Ground      INTEGER NOT NULL,
    Missile_Ground   INTEGER NOT NULL,
    Maelstrom_Ground INTEGER NOT NULL,
    Magnet_Time      INTEGER NOT NULL,
    Maelstrom_Time   INTEGER NOT NULL,
    Coin_Speed       INTEGER NOT NULL
);

-- One row per upgradable power, rows 1 to 7.
CREATE TABLE Update_Power_Price (
    ID             INTEGER PRIMARY KEY AUTOINCREMENT,
    PowerName      TEXT    NOT NULL CHECK (instr(PowerName, ',') = 0),
    Price1         INTEGER NOT NULL,
    Price2         INTEGER NOT NULL,
    Price3         INTEGER NOT NULL,
    Price4         INTEGER NOT NULL,
    Price5         INTEGER NOT NULL,
    Price6         INTEGER NOT NULL,
    Current_Status INTEGER NOT NULL,
    Current_Value  INTEGER NOT NULL
);

-- One row per car of the car panel, in panel order.
-- Purchased: 0 = for sale, 1 = owned, 2 = not for sale for coins (only the random draw gives it).
CREATE TABLE Car_Lock (
    ID        INTEGER PRIMARY KEY AUTOINCREMENT,
    Car_Name  TEXT    NOT NULL CHECK (instr(Car_Name, ',') = 0),
    Flag      INTEGER NOT NULL,
    Price     INTEGER NOT NULL,
    Purchased INTEGER NOT NULL
);

-- The 80 missions, played one after another by row id.
-- IsComplete: 0 = not reached, 1 = current, 2 = done. Mission_Type_Id 2 carries progress
-- over runs; type 1 must be reached within one run.
-- Power_Id: 1 experience, 2 police cars wrecked, 3 coins, 4 hearts, 5 seconds survived,
-- 6 balloons, 7 stars, 8 rings, 9 cups, 10 shields, 11 chocolates, 12 diamonds,
-- 13 euro signs, 14 pound signs, 15 dollar signs.
CREATE TABLE Daily_Mission (
    ID              INTEGER PRIMARY KEY AUTOINCREMENT,
    Message         TEXT    NOT NULL CHECK (instr(Message, ',') = 0),
    Target          INTEGER NOT NULL,
    Achive_Target   INTEGER NOT NULL,
    IsComplete      INTEGER NOT NULL,
    Earned_Price    INTEGER NOT NULL,
    IsClaim         INTEGER NOT NULL,
    Power_Id        INTEGER NOT NULL,
    Mission_Type_Id INTEGER NOT NULL
);

-- A newcomer can afford one upgrade or the cheapest car, and has a few missiles and bombs to try.
INSERT INTO General (ID, Total_Coin, Total_Exp_Point, Total_Missile, Total_Bomb, Total_Magnet, Total_Bhavander)
VALUES (1, 500, 0, 3, 3, 0, 0);

-- One pickup of each kind on the ground, five-second magnet and maelstrom, a coin every 8 seconds.
INSERT INTO PlayArea_Info (ID, SelectedCar, Magnet_Ground, Bomb_Ground, Missile_Ground, Maelstrom_Ground, Magnet_Time, Maelstrom_Time, Coin_Speed)
VALUES (1, 1, 1, 1, 1, 1, 5, 5, 8);

-- Prices are the upgrade ladders. Rows 1 to 4 start at level 1 with one pickup, so four steps
-- bring them to the top count of 5; rows 5 and 6 start at level 0 with 5 seconds, five steps of
-- +5 reach 30; row 7 counts levels from 1 and six steps of -1 take the coin interval from 8 to 2.
INSERT INTO Update_Power_Price (ID, PowerName, Price1, Price2, Price3, Price4, Price5, Price6, Current_Status, Current_Value)
VALUES
    (1, 'Magnet_Ground',        200, 400, 800, 1600, 3000,    0, 1, 1),
    (2, 'Bomb_Ground',          200, 400, 800, 1200, 2400,    0, 1, 1),
    (3, 'Missile_Ground',       150, 300, 600, 1200, 2400,    0, 1, 1),
    (4, 'Strome_Ground',        200, 400, 800, 1600, 3500,    0, 1, 1),
    (5, 'Increase_Magnet_Time', 100, 200, 400,  800, 2000,    0, 0, 5),
    (6, 'Increase_Strom_Time',  100, 200, 400,  800, 1800,    0, 0, 5),
    (7, 'Coin_Spwan_Speed',     200, 400, 600, 1200, 1500, 2000, 1, 8);

-- Car 1 is owned and driven from the start; the last two can only be won in the random draw.
INSERT INTO Car_Lock (ID, Car_Name, Flag, Price, Purchased)
VALUES
    (1, 'Car_1',       0,     0, 1),
    (2, 'Hatchback',   1,   500, 0),
    (3, 'Coupe',       1,  1000, 0),
    (4, 'Pickup',      1,  2000, 0),
    (5, 'Roadster',    1,  3500, 0),
    (6, 'Muscle',      1,  5000, 0),
    (7, 'Rally',       1,  7500, 2),
    (8, 'Interceptor', 1, 10000, 2);

-- Row 1 is the current mission; each kind comes back harder, and every fourth mission
-- collects over several runs (type 2).
INSERT INTO Daily_Mission (ID, Message, Target, Achive_Target, IsComplete, Earned_Price, IsClaim, Power_Id, Mission_Type_Id)
VALUES
    ( 1, 'Collect 20 coins in one run', 20, 0, 1, 50, 0, 3, 1),
    ( 2, 'Reach 300 experience in one run', 300, 0, 0, 60, 0, 1, 1),
    ( 3, 'Collect 3 balloons in one run', 3, 0, 0, 70, 0, 6, 1),
    ( 4, 'Wreck 4 police cars over your runs', 4, 0, 0, 130, 0, 2, 2),
    ( 5, 'Survive 45 seconds in one run', 45, 0, 0, 90, 0, 5, 1),
    ( 6, 'Collect 3 stars in one run', 3, 0, 0, 100, 0, 7, 1),
    ( 7, 'Pick up 2 hearts in one run', 2, 0, 0, 110, 0, 4, 1),
    ( 8, 'Collect 4 rings over your runs', 4, 0, 0, 170, 0, 8, 2),
    ( 9, 'Collect 30 coins in one run', 30, 0, 0, 130, 0, 3, 1),
    (10, 'Collect 2 cups in one run', 2, 0, 0, 140, 0, 9, 1),
    (11, 'Collect 2 shields in one run', 2, 0, 0, 150, 0, 10, 1),
    (12, 'Earn 1350 experience over your runs', 1350, 0, 0, 210, 0, 1, 2),
    (13, 'Collect 3 chocolates in one run', 3, 0, 0, 170, 0, 11, 1),
    (14, 'Wreck 3 police cars in one run', 3, 0, 0, 180, 0, 2, 1),
    (15, 'Collect 3 diamonds in one run', 3, 0, 0, 190, 0, 12, 1),
    (16, 'Collect 6 euro signs over your runs', 6, 0, 0, 250, 0, 13, 2),
    (17, 'Survive 60 seconds in one run', 60, 0, 0, 210, 0, 5, 1),
    (18, 'Collect 3 pound signs in one run', 3, 0, 0, 220, 0, 14, 1),
    (19, 'Collect 3 dollar signs in one run', 3, 0, 0, 230, 0, 15, 1),
    (20, 'Collect 120 coins over your runs', 120, 0, 0, 290, 0, 3, 2),
    (21, 'Collect 50 coins in one run', 50, 0, 0, 250, 0, 3, 1),
    (22, 'Reach 600 experience in one run', 600, 0, 0, 260, 0, 1, 1),
    (23, 'Collect 4 balloons in one run', 4, 0, 0, 270, 0, 6, 1),
    (24, 'Wreck 8 police cars over your runs', 8, 0, 0, 330, 0, 2, 2),
    (25, 'Survive 75 seconds in one run', 75, 0, 0, 290, 0, 5, 1),
    (26, 'Collect 4 stars in one run', 4, 0, 0, 300, 0, 7, 1),
    (27, 'Pick up 3 hearts in one run', 3, 0, 0, 310, 0, 4, 1),
    (28, 'Collect 6 rings over your runs', 6, 0, 0, 370, 0, 8, 2),
    (29, 'Collect 60 coins in one run', 60, 0, 0, 330, 0, 3, 1),
    (30, 'Collect 3 cups in one run', 3, 0, 0, 340, 0, 9, 1),
    (31, 'Collect 3 shields in one run', 3, 0, 0, 350, 0, 10, 1),
    (32, 'Earn 2250 experience over your runs', 2250, 0, 0, 410, 0, 1, 2),
    (33, 'Collect 4 chocolates in one run', 4, 0, 0, 370, 0, 11, 1),
    (34, 'Wreck 5 police cars in one run', 5, 0, 0, 380, 0, 2, 1),
    (35, 'Collect 4 diamonds in one run', 4, 0, 0, 390, 0, 12, 1),
    (36, 'Collect 8 euro signs over your runs', 8, 0, 0, 450, 0, 13, 2),
    (37, 'Survive 90 seconds in one run', 90, 0, 0, 410, 0, 5, 1),
    (38, 'Collect 4 pound signs in one run', 4, 0, 0, 420, 0, 14, 1),
    (39, 'Collect 4 dollar signs in one run', 4, 0, 0, 430, 0, 15, 1),
    (40, 'Collect 210 coins over your runs', 210, 0, 0, 490, 0, 3, 2),
    (41, 'Collect 80 coins in one run', 80, 0, 0, 450, 0, 3, 1),
    (42, 'Reach 900 experience in one run', 900, 0, 0, 460, 0, 1, 1),
    (43, 'Collect 5 balloons in one run', 5, 0, 0, 470, 0, 6, 1),
    (44, 'Wreck 12 police cars over your runs', 12, 0, 0, 530, 0, 2, 2),
    (45, 'Survive 105 seconds in one run', 105, 0, 0, 490, 0, 5, 1),
    (46, 'Collect 5 stars in one run', 5, 0, 0, 500, 0, 7, 1),
    (47, 'Pick up 4 hearts in one run', 4, 0, 0, 510, 0, 4, 1),
    (48, 'Collect 8 rings over your runs', 8, 0, 0, 570, 0, 8, 2),
    (49, 'Collect 90 coins in one run', 90, 0, 0, 530, 0, 3, 1),
    (50, 'Collect 4 cups in one run', 4, 0, 0, 540, 0, 9, 1),
    (51, 'Collect 4 shields in one run', 4, 0, 0, 550, 0, 10, 1),
    (52, 'Earn 3150 experience over your runs', 3150, 0, 0, 610, 0, 1, 2),
    (53, 'Collect 5 chocolates in one run', 5, 0, 0, 570, 0, 11, 1),
    (54, 'Wreck 7 police cars in one run', 7, 0, 0, 580, 0, 2, 1),
    (55, 'Collect 5 diamonds in one run', 5, 0, 0, 590, 0, 12, 1),
    (56, 'Collect 10 euro signs over your runs', 10, 0, 0, 650, 0, 13, 2),
    (57, 'Survive 120 seconds in one run', 120, 0, 0, 610, 0, 5, 1),
    (58, 'Collect 5 pound signs in one run', 5, 0, 0, 620, 0, 14, 1),
    (59, 'Collect 5 dollar signs in one run', 5, 0, 0, 630, 0, 15, 1),
    (60, 'Collect 300 coins over your runs', 300, 0, 0, 690, 0, 3, 2),
    (61, 'Collect 110 coins in one run', 110, 0, 0, 650, 0, 3, 1),
    (62, 'Reach 1200 experience in one run', 1200, 0, 0, 660, 0, 1, 1),
    (63, 'Collect 6 balloons in one run', 6, 0, 0, 670, 0, 6, 1),
    (64, 'Wreck 16 police cars over your runs', 16, 0, 0, 730, 0, 2, 2),
    (65, 'Survive 135 seconds in one run', 135, 0, 0, 690, 0, 5, 1),
    (66, 'Collect 6 stars in one run', 6, 0, 0, 700, 0, 7, 1),
    (67, 'Pick up 5 hearts in one run', 5, 0, 0, 710, 0, 4, 1),
    (68, 'Collect 10 rings over your runs', 10, 0, 0, 770, 0, 8, 2),
    (69, 'Collect 120 coins in one run', 120, 0, 0, 730, 0, 3, 1),
    (70, 'Collect 5 cups in one run', 5, 0, 0, 740, 0, 9, 1),
    (71, 'Collect 5 shields in one run', 5, 0, 0, 750, 0, 10, 1),
    (72, 'Earn 4050 experience over your runs', 4050, 0, 0, 810, 0, 1, 2),
    (73, 'Collect 6 chocolates in one run', 6, 0, 0, 770, 0, 11, 1),
    (74, 'Wreck 9 police cars in one run', 9, 0, 0, 780, 0, 2, 1),
    (75, 'Collect 6 diamonds in one run', 6, 0, 0, 790, 0, 12, 1),
    (76, 'Collect 12 euro signs over your runs', 12, 0, 0, 850, 0, 13, 2),
    (77, 'Survive 150 seconds in one run', 150, 0, 0, 810, 0, 5, 1),
    (78, 'Collect 6 pound signs in one run', 6, 0, 0, 820, 0, 14, 1),
    (79, 'Collect 6 dollar signs in one run', 6, 0, 0, 830, 0, 15, 1),
    (80, 'Collect 390 coins over your runs', 390, 0, 0, 890, 0, 3, 2);

COMMIT;

-- Players, their leaderboard records and their achievements. Ranks are kept in memory by the
-- server; the tables hold what must survive a restart.
CREATE TABLE players (
    id TEXT PRIMARY KEY,
    token_hash TEXT NOT NULL UNIQUE,
    name TEXT NOT NULL,
    created_at BIGINT NOT NULL
);

CREATE TABLE leaderboards (
    id TEXT PRIMARY KEY,
    operator TEXT NOT NULL,
    max_score BIGINT NOT NULL
);

CREATE TABLE scores (
    leaderboard_id TEXT NOT NULL REFERENCES leaderboards (id),
    player_id TEXT NOT NULL REFERENCES players (id),
    score BIGINT NOT NULL,
    achieved_at BIGINT NOT NULL,
    PRIMARY KEY (leaderboard_id, player_id)
);

CREATE TABLE achievements (
    player_id TEXT NOT NULL REFERENCES players (id),
    achievement_id TEXT NOT NULL,
    unlocked_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, achievement_id)
);

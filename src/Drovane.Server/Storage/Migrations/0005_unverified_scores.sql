-- Scores sent by clients themselves (the old submit endpoint) are kept apart from the ranked
-- boards, which hold only what verified runs came to. Until now both went to scores, so every
-- record there moves to the unverified view, and the server ranks the boards again from the
-- verified runs in the same transaction.
CREATE TABLE unverified_scores (
    leaderboard_id TEXT NOT NULL REFERENCES leaderboards (id),
    player_id TEXT NOT NULL REFERENCES players (id),
    score BIGINT NOT NULL,
    achieved_at BIGINT NOT NULL,
    version BIGINT NOT NULL DEFAULT 1,
    PRIMARY KEY (leaderboard_id, player_id)
);

INSERT INTO unverified_scores (leaderboard_id, player_id, score, achieved_at, version)
SELECT leaderboard_id, player_id, score, achieved_at, version FROM scores;

DELETE FROM scores;

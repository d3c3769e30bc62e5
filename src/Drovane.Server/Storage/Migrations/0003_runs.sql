-- Uploaded runs wait here until a verifier has played them. A verifier takes a pending run by
-- setting its lease (until when it holds it, and a claim of its own); a run whose lease ran out
-- is taken again by another. The result is written with the boards it changes, once, by the claim
-- that still holds the lease; verifier names the process that holds it (host:pid). run_totals holds what verified runs add up to per player.
CREATE TABLE runs (
    id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players (id),
    replay BYTEA NOT NULL,
    status TEXT NOT NULL,
    reason TEXT,
    submitted_at BIGINT NOT NULL,
    lease_until BIGINT NOT NULL DEFAULT 0,
    claim TEXT,
    verifier TEXT,
    attempts INTEGER NOT NULL DEFAULT 0,
    verifications INTEGER NOT NULL DEFAULT 0,
    exp BIGINT,
    cops_destroyed BIGINT,
    distance_m BIGINT,
    boards TEXT,
    finished_at BIGINT
);

CREATE INDEX runs_waiting ON runs (status, lease_until, submitted_at);
CREATE INDEX runs_of_player ON runs (player_id, submitted_at);

CREATE TABLE run_totals (
    player_id TEXT PRIMARY KEY REFERENCES players (id),
    cops_destroyed BIGINT NOT NULL,
    distance_m BIGINT NOT NULL
);
